namespace Bounceline.GmServer.Store;

/// <summary>The store has more writes waiting than it takes; the client should try again later.</summary>
public sealed class StoreBusyException : Exception
{
    public StoreBusyException()
        : base("the store has too many writes waiting")
    {
    }
}
