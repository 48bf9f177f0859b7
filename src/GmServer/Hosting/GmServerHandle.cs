using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Hosting;

/// <summary>A running GM server. Disposing it (asynchronously: nothing here blocks a frame) stops the server and closes its database.</summary>
public sealed class GmServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GmServerServices _services;
    private int _disposed;

    internal GmServerHandle(WebApplication app, GmServerServices services, Uri baseAddress)
    {
        _app = app;
        _services = services;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, such as http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base URL the client SDK posts to: the address with the path "/tracker", no trailing slash.</summary>
    public string TrackerUrl => new Uri(BaseAddress, "tracker").ToString();

    /// <summary>The dashboard's first page.</summary>
    public Uri DashboardUrl => BaseAddress;

    public int Port => BaseAddress.Port;

    /// <summary>The database file, or the PostgreSQL server and database (never its password).</summary>
    public string DatabasePath => _services.Store.Location;

    /// <summary>The injected failures; they can be changed while the server runs.</summary>
    public FaultInjector Faults => _services.Faults;

    public IGmStore Store => _services.Store;

    public GameDirectory Games => _services.Games;

    /// <summary>The requests served since start, counted per endpoint, status and injected fault.</summary>
    public Requests.RequestLog Requests => _services.Requests;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await _app.StopAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // requests still running after the grace period are cut off
            }
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        _services.Dispose();
    }
}
