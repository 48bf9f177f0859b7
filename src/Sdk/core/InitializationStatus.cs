namespace Tovra.Gm;

/// <summary>Where the SDK's registration with the GM server stands.</summary>
public enum InitializationStatus
{
    /// <summary>The last attempt failed; a new one is scheduled.</summary>
    Failed = -1,
    NotStarted = 0,

    /// <summary>The network is there; the initialization routine runs.</summary>
    Initializing = 1,

    /// <summary>A request is going out after at least one failed attempt.</summary>
    RetryingToSolveConnectionProblems = 2,

    /// <summary>Waiting for the network to come.</summary>
    WaitingToConnectInternet = 3,

    /// <summary>The server accepted the device.</summary>
    Initialized = 5,
}
