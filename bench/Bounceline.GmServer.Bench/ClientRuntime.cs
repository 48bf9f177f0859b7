namespace Bounceline.GmServer.Bench;

/// <summary>
/// Runtime settings that make this process's clients cheap, for when the nodes run in processes
/// of their own: a node in this process would have its own sockets and threads changed too. Each
/// is read once, when the runtime first needs it, so they are set before the first socket or task.
/// </summary>
public static class ClientRuntime
{
    /// <summary>
    /// The runtime's switch (read from the environment when its socket engine starts) that runs a
    /// socket's continuation on the thread that saw it ready, instead of handing it to the thread
    /// pool and waking a worker for every answer.
    /// </summary>
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>The runtime's number of socket threads (read with the switch above): one per client core.</summary>
    public const string SocketThreads = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>How long an idle pool worker spins before it sleeps.</summary>
    public const string SpinLimit = "System.Threading.ThreadPool.UnfairSemaphoreSpinLimit";

    /// <summary>
    /// Answers go on with the request's next step on the socket thread (no worker woken, no
    /// hand-off), and a pool worker with nothing to do sleeps at once: on the clients' few cores a
    /// spinning worker (measured: a quarter of a core at 5,000 requests/s) takes the time the clients need.
    /// </summary>
    /// <param name="cores">The clients' cores: with the work on the socket threads, one thread per core uses them all.</param>
    public static void TuneForClients(int cores)
    {
        Environment.SetEnvironmentVariable(InlineCompletions, "1");
        Environment.SetEnvironmentVariable(SocketThreads, Math.Max(1, cores).ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppContext.SetData(SpinLimit, 0);
    }
}
