/*
 * Gives the benchmark one handle on a server node, its address and a way to stop it, whether the
 * server runs inside this process or as a child process under taskset. The in-process form passes
 * both on to the host's handle. The child form picks a port, launches the server with its output
 * drained, and returns a node only once an HTTP request gets an answer. Stopping ends the server
 * itself, so a caller that wants to read the data folder stops the node first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Bench;

/// <summary>One server node: in this process, or (pinned to its own cores) a process of its own started with taskset.</summary>
public abstract class Node : IAsyncDisposable
{
    public abstract Uri BaseAddress { get; }

    /// <summary>Stops the node, so that its database is closed and can be read.</summary>
    public abstract ValueTask StopAsync();

    public ValueTask DisposeAsync() => StopAsync();

    public static async Task<Node> StartInProcessAsync(GmServerOptions options) => new InProcess(await GmServerHost.StartAsync(options));

    /// <summary>Starts the server next to this benchmark on <paramref name="cores"/> (a taskset list such as "6-8").</summary>
    public static async Task<Node> StartProcessAsync(string cores, string dataFolder, string? postgres)
    {
        // The address below is built from this port before the server runs, so the child has to
        // listen on exactly this one.
        var port = FreePort();
        var server = Path.Combine(AppContext.BaseDirectory, "Bounceline.GmServer.Host");
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        // the clients' own socket settings are not the server's
        start.Environment.Remove(ClientRuntime.InlineCompletions);
        start.Environment.Remove(ClientRuntime.SocketThreads);
        foreach (var argument in new[] { "-c", cores, server, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--port-attempts", "1", "--data-dir", dataFolder })
            start.ArgumentList.Add(argument);
        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server process");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 })
                Console.Error.WriteLine("   node: " + e.Data);
        };
        // Standard output is thrown away but still read: a redirected pipe that nobody empties
        // fills up and blocks the child on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var probe = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // A refused connection fails quickly, so 300 tries with 100 ms between them last about 30
        // seconds; a try that hangs adds up to the probe's 2 seconds.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            // Checked before each try, so a child that dies during startup is reported with its
            // exit code instead of using up the remaining tries.
            if (process.HasExited)
                throw new InvalidOperationException($"the server process on cores {cores} ended with code {process.ExitCode}");
            try
            {
                // The status code is not looked at: PostAsync does not throw on an error status,
                // so even a rejection of this empty form shows that the server is listening.
                using var answer = await probe.PostAsync("tracker/initialize", new FormUrlEncodedContent([]));
                return new OwnProcess(process, address);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(100);
            }
        }
        process.Kill();
        throw new InvalidOperationException($"the server process on cores {cores} did not answer");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the listener on return releases the port for
        // the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class InProcess(GmServerHandle handle) : Node
    {
        public override Uri BaseAddress => handle.BaseAddress;

        public override ValueTask StopAsync() => handle.DisposeAsync();
    }

    private sealed class OwnProcess(Process process, Uri address) : Node
    {
        /// <summary>
        /// 0 until the first stop, then 1. Only the caller that changes it signals the process, so
        /// DisposeAsync after an explicit StopAsync does nothing; a second caller returns without
        /// waiting for the exit.
        /// </summary>
        private int _stopped;

        public override Uri BaseAddress => address;

        public override async ValueTask StopAsync()
        {
            if (Interlocked.Exchange(ref _stopped, 1) != 0)
                return;
            // SIGTERM: the server closes its database as on Ctrl+C; taskset has become the server
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // A server still running 20 seconds after the signal is killed, so a stuck shutdown
            // cannot hang the benchmark.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
            }
            process.Dispose();
        }
    }
}
