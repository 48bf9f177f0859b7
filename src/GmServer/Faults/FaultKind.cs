namespace Bounceline.GmServer.Faults;

/// <summary>A failure the server injects into a tracker request.</summary>
public enum FaultKind
{
    None = 0,
    /// <summary>Status 500, nothing processed.</summary>
    ServerError,
    /// <summary>No answer until after the client has given up, nothing processed.</summary>
    Timeout,
    /// <summary>The connection is dropped before anything is processed.</summary>
    Reset,
    /// <summary>Status 200 with a body that is no JSON, nothing processed.</summary>
    Garbage,
    /// <summary>Status 200 with "ServerReturnCode" -1, nothing processed.</summary>
    ReturnCodeMinusOne,
    /// <summary>The request is processed and stored, then the connection is dropped instead of answering.</summary>
    LostAnswer,
}
