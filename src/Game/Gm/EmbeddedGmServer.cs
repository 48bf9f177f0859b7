using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bounceline.Engine.Logging;
using Bounceline.GmServer.Hosting;

namespace Bounceline.Gm;

/// <summary>
/// The local GM server hosted in the game's own process, on loopback, with its database in the
/// game's data folder. It starts in the background once begun; requests are served on the thread pool,
/// never on the game's main thread. The port is chosen before the start, so the SDK knows its
/// base URL from the first frame on.
/// </summary>
public sealed class EmbeddedGmServer
{
    private const int PortAttempts = 10;

    private static readonly List<Task> Stopping = new();
    private static readonly Lock StoppingLock = new();

    private readonly PlatformLog _log;
    private int _stopped;

    private readonly TaskCompletionSource _begin = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private EmbeddedGmServer(int port, PlatformLog log, GmServerOptions options)
    {
        Port = port;
        _log = log;
        Ready = StartWhenBegun(options);
        TrackerUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/tracker");
        DashboardUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    /// <summary>The base URL the SDK posts to.</summary>
    public string TrackerUrl { get; }

    public string DashboardUrl { get; }

    /// <summary>Completes once the server accepts requests; faults when it could not start, and is canceled when the game quit before it began.</summary>
    public Task<GmServerHandle> Ready { get; }

    /// <summary>Whether the server's start has begun (see <see cref="Begin"/>).</summary>
    public bool HasBegun => _begin.Task.IsCompleted && !_begin.Task.IsCanceled;

    /// <summary>
    /// Readies the server on <paramref name="firstPort"/> or the next free one (any free port for
    /// 0), so its URL is known; null, with an error line, when no port is free. Its start runs on
    /// the thread pool once <see cref="Begin"/> is called.
    /// </summary>
    public static EmbeddedGmServer? Prepare(string dataDir, int gameId, string secretKey, int firstPort, PlatformLog log)
    {
        if (FindFreePort(firstPort) is not { } port)
        {
            log.Error(string.Create(CultureInfo.InvariantCulture, $"No free port from {firstPort} on for the embedded GM server; the SDK cannot reach a server."));
            return null;
        }
        var options = new GmServerOptions
        {
            Address = "127.0.0.1",
            Port = port,
            PortAttempts = 1,
            DataFolder = dataDir,
            DevelopmentGameId = gameId,
            DevelopmentGameSecret = secretKey,
            // the game's own SDK is its only client: no start-up time for a warm-up
            WarmUp = false,
            Log = (line, problem) =>
            {
                if (problem)
                    log.Warning(line);
                else
                    log.Info(line);
            },
        };
        var server = new EmbeddedGmServer(port, log, options);
        _ = server.ReportStartAsync();
        return server;
    }

    /// <summary>Begins the server's start in the background; once, and not after <see cref="BeginStop"/>.</summary>
    public void Begin() => _begin.TrySetResult();

    private async Task<GmServerHandle> StartWhenBegun(GmServerOptions options)
    {
        await _begin.Task.ConfigureAwait(false);
        return await GmServerHost.StartAsync(options).ConfigureAwait(false);
    }

    // the log takes lines from any thread
    private async Task ReportStartAsync()
    {
        try
        {
            var handle = await Ready.ConfigureAwait(false);
            _log.Info($"GM server embedded in the game: dashboard {DashboardUrl}, database {handle.DatabasePath}");
        }
        catch (OperationCanceledException) when (!HasBegun)
        {
            // the game quit before the server was needed
        }
        catch (Exception e)
        {
            _log.Error($"The embedded GM server did not start ({e.GetBaseException().Message}); the SDK cannot reach a server.");
        }
    }

    /// <summary>The first free loopback port from <paramref name="first"/> on, or one the system picks for 0.</summary>
    internal static int? FindFreePort(int first)
    {
        var attempts = first == 0 ? 1 : Math.Min(PortAttempts, 65536 - first);
        for (var i = 0; i < attempts; i++)
        {
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, first == 0 ? 0 : first + i);
                probe.Start();
                var port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        return null;
    }

    /// <summary>
    /// Starts stopping the server and closing its database, once the game has quit after its last
    /// frame; <see cref="WhenAllStopped"/> completes when every server begun so is stopped.
    /// </summary>
    public void BeginStop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        // a start not yet begun never begins: nothing to wait for
        _begin.TrySetCanceled();
        var stop = StopAsync();
        lock (StoppingLock)
            Stopping.Add(stop);
    }

    private async Task StopAsync()
    {
        GmServerHandle handle;
        try
        {
            handle = await Ready.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // it never started; the start already said why
            return;
        }
        await handle.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Completes once every server asked to stop has stopped; the process awaits it before it ends.</summary>
    public static Task WhenAllStopped()
    {
        lock (StoppingLock)
            return Task.WhenAll(Stopping.ToArray());
    }
}
