using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Bounceline.Gm;
using Bounceline.GmServer.Hosting;
using Tovra.Gm;

namespace Bounceline.Hosting;

/// <summary>
/// The game's composition root: the one place that builds the data folder, log, preferences,
/// application facts, HTTP transport and device facts, hands them to either host, and installs
/// the SDK over the runtime the host made. It owns what it built and disposes it last.
/// </summary>
public sealed class GameServices : IDisposable
{
    public const string ProductName = "Bounceline";
    public const string Identifier = "com.tovra.bounceline";

    private readonly HttpClientTransport _http;

    private readonly EmbeddedServerTransport _gate;
    private readonly bool _embeds;
    private readonly int _firstPort;

    private GameServices(PlatformServices platform, HttpClientTransport http, GmConfiguration gm, GmTrafficRecorder traffic, EmbeddedServerTransport gate, bool embeds, int firstPort)
    {
        Platform = platform;
        _http = http;
        _gate = gate;
        _embeds = embeds;
        _firstPort = firstPort;
        Gm = gm;
        Traffic = traffic;
        SdkOptions = new TovGmSdkOptions { TrackerUrl = gm.ServerUrl ?? EmbeddedTrackerUrl(firstPort) };
    }

    /// <summary>The game id, secret key, game settings and server URL the boot scene gives the SDK.</summary>
    public GmConfiguration Gm { get; }

    /// <summary>
    /// The local GM server hosted in the game's process when the configuration names no server,
    /// started when the SDK is installed; none before, offline, or with a server named.
    /// </summary>
    public EmbeddedGmServer? EmbeddedServer { get; private set; }

    /// <summary>The SDK's last request, for the debug view.</summary>
    public GmTrafficRecorder Traffic { get; }

    public PlatformServices Platform { get; }

    /// <summary>The SDK's settings; the GM server URL comes from the game's configuration, or from the embedded server's port.</summary>
    public TovGmSdkOptions SdkOptions { get; private set; }

    public PlatformLog Log => Platform.Log;

    public string DataDir => Platform.DataDir!;

    /// <summary>
    /// Builds the services in the data folder the options name (or the platform's default one); false,
    /// with a line for the player, when that folder cannot hold the game's data.
    /// </summary>
    public static bool TryCreate(LaunchOptions options, bool launchUrls, [NotNullWhen(true)] out GameServices? services, out string error,
        string? gmConfigurationPath = null)
    {
        if (!TryPrepareDataFolder(options, out var dataDir, out error))
        {
            services = null;
            return false;
        }
        services = Create(dataDir, options, launchUrls, gmConfigurationPath ?? Path.Combine(AppContext.BaseDirectory, GmConfiguration.FileName));
        error = string.Empty;
        return true;
    }

    /// <summary>Makes the data folder the options name and checks that it takes files; false with a line for the player when it does not.</summary>
    public static bool TryPrepareDataFolder(LaunchOptions options, out string dataDir, out string error)
    {
        dataDir = DataPaths.Resolve(ProductName, options.DataDir);
        if (DataPaths.TryPrepare(dataDir, out var why))
        {
            error = string.Empty;
            return true;
        }
        error = $"The data folder {dataDir} cannot be used: {why}. Name another with --data-dir DIR.";
        return false;
    }

    /// <summary>As <see cref="TryCreate"/>; a data folder that cannot be used throws.</summary>
    public static GameServices Create(LaunchOptions options, bool launchUrls, string? gmConfigurationPath = null) =>
        TryCreate(options, launchUrls, out var services, out var error, gmConfigurationPath) ? services : throw new IOException(error);

    private static GameServices Create(string dataDir, LaunchOptions options, bool launchUrls, string gmConfigurationPath)
    {
        var log = new PlatformLog(console: true, filePath: Path.Combine(dataDir, DataPaths.LogFileName),
            consoleFilter: options.Verbose ? null : ConsoleLines.Shows);
        var gm = GmConfiguration.Read(gmConfigurationPath, Environment.GetEnvironmentVariable, options, log);
        log.Info(gm.Describe());
        var http = new HttpClientTransport();
        // a request made while the embedded server starts waits for it, off the frame
        var gate = new EmbeddedServerTransport(http);
        var traffic = new GmTrafficRecorder(gate);
        var platform = new PlatformServices
        {
            DataDir = dataDir,
            Log = log,
            Prefs = FilePreferences.Open(Path.Combine(dataDir, DataPaths.PreferencesFileName), log),
            Application = new ApplicationInfo
            {
                ProductName = ProductName,
                Identifier = Identifier,
                LaunchUrls = launchUrls,
                ForceOffline = options.Offline,
            },
            Http = traffic,
            Device = new DesktopDeviceIdentity(Identifier),
            AdvertisingIds = new NoAdvertisingId(),
        };
        // offline, or with no game to register, there is no one to serve
        var embeds = gm.ServerUrl is null && !options.Offline && gm.GameId != 0;
        return new GameServices(platform, http, gm, traffic, gate, embeds, options.GmPort ?? GmServerOptions.DefaultPort);
    }

    private static string EmbeddedTrackerUrl(int port) => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/tracker");

    /// <summary>
    /// Installs the game's SDK over the runtime a host made from these services; before the first scene.
    /// The embedded server, when there is one, starts as <paramref name="server"/> says; the SDK's
    /// requests wait for it.
    /// </summary>
    public TovGmSdk InstallSdk(Runtime runtime, EmbeddedServerStart server = EmbeddedServerStart.AfterFirstFrame)
    {
        PrepareEmbeddedServer();
        if (EmbeddedServer is { } embedded)
        {
            if (server == EmbeddedServerStart.Now)
                embedded.Begin();
            else
                BeginAfterFirstFrame(runtime, embedded);
        }
        var sdk = TovGmSdk.Install(runtime, SdkOptions);
        TovGmPlatform.Attach(runtime);
        return sdk;
    }

    // Starting the server takes a processor for a few hundred milliseconds: begun with the second
    // frame, it leaves the first one (the player's first sight of the game) to the main thread.
    // A continuation posted while the first frame's continuations run waits for the next frame.
    private static void BeginAfterFirstFrame(Runtime runtime, EmbeddedGmServer server) =>
        runtime.SyncContext.Post(_ => runtime.SyncContext.Post(_ => server.Begin(), null), null);

    /// <summary>Readies the local GM server in the game's process when the configuration asks for it; once.</summary>
    private void PrepareEmbeddedServer()
    {
        if (!_embeds || EmbeddedServer is not null)
            return;
        EmbeddedServer = EmbeddedGmServer.Prepare(DataDir, Gm.GameId, Gm.SecretKey, _firstPort, Log);
        if (EmbeddedServer is null)
            return;
        _gate.HoldUntil(EmbeddedServer.Ready);
        SdkOptions = new TovGmSdkOptions { TrackerUrl = EmbeddedServer.TrackerUrl };
    }

    public void Dispose()
    {
        // the game has quit: the server stops in the background and the process waits for it
        EmbeddedServer?.BeginStop();
        _http.Dispose();
        Platform.Log.Dispose();
    }
}

/// <summary>When the embedded GM server starts, once the SDK is installed.</summary>
public enum EmbeddedServerStart
{
    /// <summary>Once the runtime's first frame is done.</summary>
    AfterFirstFrame,

    /// <summary>At once, in the background.</summary>
    Now,
}
