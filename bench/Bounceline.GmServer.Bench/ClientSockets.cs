namespace Bounceline.GmServer.Bench;

/// <summary>How this process's sockets finish their work, set before the first socket is made.</summary>
public static class ClientSockets
{
    /// <summary>
    /// The runtime's switch (read once, from the environment, when its socket engine starts) that
    /// runs a socket's continuation on the thread that saw it ready, instead of handing it to the
    /// thread pool and waking a worker for every answer.
    /// </summary>
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// Answers go on with the request's next step on the socket thread: no worker woken, no hand-off.
    /// Only where the nodes run in processes of their own (which do not inherit it): a node in this
    /// process would have its own sockets changed too. Takes effect only before this process's first socket.
    /// </summary>
    public static void CompleteInline() => Environment.SetEnvironmentVariable(InlineCompletions, "1");
}
