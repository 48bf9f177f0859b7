using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Support;

/// <summary>How a <see cref="SdkHost"/> is set up.</summary>
public sealed record SdkHostOptions
{
    /// <summary>Over a real socket to a <see cref="LoopbackGmServer"/> instead of the in-process handler.</summary>
    public bool Loopback { get; init; }

    /// <summary>The SDK's GM server URL; the played server's when null.</summary>
    public string? TrackerUrl { get; init; }

    public double FrameSeconds { get; init; } = 0.02;

    public DateTime UtcStart { get; init; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A real preferences file; in memory when null (and <see cref="Preferences"/> is null).</summary>
    public string? PreferencesPath { get; init; }

    public IPreferences? Preferences { get; init; }

    public IDeviceIdentity? Device { get; init; }

    public IAdvertisingIdSource? AdvertisingIds { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    public string Version { get; init; } = "1.4";

    public bool StartOffline { get; init; }

    /// <summary>
    /// What the boot scene holds, such as the SDK controller. With one, the platform's one-time
    /// set-up of the static controllers runs after the boot scene has loaded, as in the game.
    /// </summary>
    public Action<Runtime>? Boot { get; init; }

    /// <summary>What scene 1 holds.</summary>
    public Action<Runtime>? Level { get; init; }

    /// <summary>The screen's size in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// A headless engine with a fresh SDK over a played GM server: the in-process scripted handler
/// by default, a real loopback server on request. Steps frames on a fixed time step and reads
/// what the SDK logged and sent. One per test; dispose it at the end.
/// </summary>
public sealed class SdkHost : IDisposable
{
    public const string InProcessTrackerUrl = "https://gm.test/tracker";

    private readonly HttpClientTransport _http;
    private readonly PlatformLog _ownedLog;

    public SdkHost(SdkHostOptions? options = null)
    {
        Options = options ?? new SdkHostOptions();
        Script = new GmScript();
        if (Options.Loopback)
        {
            Server = new LoopbackGmServer(Script);
            _http = new HttpClientTransport();
        }
        else
            _http = new HttpClientTransport(new ScriptedHttpHandler(Script));
        Transport = new RecordingTransport(_http);
        var application = new ApplicationInfo
        {
            LaunchUrls = false,
            Platform = Options.Platform,
            Version = Options.Version,
            Identifier = "com.tovra.tests",
            ProductName = "Tests",
            // the machine's own interfaces play no part; Offline switches the network
            ReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork,
        };
        var log = PlatformLog.Capturing();
        _ownedLog = log;
        Host = new HeadlessHost(new HeadlessOptions
        {
            FrameSeconds = Options.FrameSeconds,
            UtcStart = Options.UtcStart,
            ScreenWidth = Options.ScreenWidth,
            ScreenHeight = Options.ScreenHeight,
            Platform = new PlatformServices
            {
                Log = log,
                Prefs = Options.Preferences ?? (Options.PreferencesPath is { } path ? FilePreferences.Open(path, log) : new MemoryPreferences()),
                Application = application,
                Http = Transport,
                Device = Options.Device ?? new DeviceIdentity { UniqueId = "device-1", Model = "Test Model", OperatingSystem = "Test OS 1", SystemLanguage = "English" },
                AdvertisingIds = Options.AdvertisingIds ?? new NoAdvertisingId(),
            },
        });
        Host.Offline = Options.StartOffline;
        Sdk = TovGmSdk.Install(Host.Runtime, new TovGmSdkOptions { TrackerUrl = Options.TrackerUrl ?? Server?.TrackerUrl ?? InProcessTrackerUrl });
        Host.RegisterScene(0, "boot", Options.Boot ?? (static _ => { }));
        Host.RegisterScene(1, "level", Options.Level ?? (static _ => { }));
        if (Options.Boot is not null)
            TovGmPlatform.Attach(Host.Runtime);
        Host.Start(0);
    }

    public SdkHostOptions Options { get; }

    public GmScript Script { get; }

    /// <summary>The real server of a loopback host; null for the in-process one.</summary>
    public LoopbackGmServer? Server { get; }

    /// <summary>What the SDK posted, with the time-out it asked for.</summary>
    public RecordingTransport Transport { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public TovGmSdk Sdk { get; }

    public PlatformLog Log => Host.Log;

    public IReadOnlyList<LogLine> Lines => Host.Log.Lines;

    public IEnumerable<string> Texts => Lines.Select(static l => l.Text);

    public IReadOnlyList<LogLine> Errors => Lines.Where(static l => l.Severity == LogSeverity.Error).ToList();

    public bool Offline
    {
        get => Host.Offline;
        set => Host.Offline = value;
    }

    /// <summary>What the SDK controller does when it wakes: loggers on, remote settings first, connectivity monitor, then the facade's services.</summary>
    public void Wake(TovGmGameSettings? gameSettings = null) => Run(() =>
    {
        TovLog.IsDebugModeOn = true;
        _ = TovGm.RemoteSettings;
        InternetConnectionController.Initialize();
        _ = new TovGm(gameSettings ?? new TovGmGameSettings("store-id", false, false, false));
    });

    /// <summary>What the controller does when it starts: the configuration, then the initialization.</summary>
    public TovGmConfig Initialize(int gameId = 7, string secretKey = "s3cret")
    {
        TovGmConfig? config = null;
        Run(() =>
        {
            config = new TovGmConfig(gameId, secretKey);
            TovGm.Initialize(config);
        });
        return config!;
    }

    /// <summary>Runs the code as a host entry of this engine would: this engine current, on its main-thread context.</summary>
    public void Run(Action action)
    {
        using var scope = Runtime.EnterMainThread();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var scope = Runtime.EnterMainThread();
        return func();
    }

    public void Step() => Host.Step();

    public void StepFrames(int frames) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// Steps until the condition holds; false when the frames ran out (or a minute of wall time).
    /// A transfer runs on another thread for as long as the machine takes: while one is under way
    /// each frame gives it a moment and does not count against <paramref name="maxFrames"/>.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        var end = DateTime.UtcNow.AddMinutes(1);
        var frames = 0;
        while (!Run(condition))
        {
            if (frames >= maxFrames || DateTime.UtcNow > end)
                return false;
            var transferring = Transport.Posted.Any(static r => !r.IsTransferred);
            // other background work (a platform answer, a task) gets a moment too
            if (transferring || Runtime.SyncContext.Pending == 0)
                Thread.Sleep(1);
            if (!transferring)
                frames++;
            Step();
        }
        return true;
    }

    /// <summary>Waits, in wall time, until every request the SDK posted has ended its transfer.</summary>
    public bool WaitForTransfers(double maxSeconds = 60) =>
        SpinWait.SpinUntil(() => Transport.Posted.All(static r => r.IsTransferred), TimeSpan.FromSeconds(maxSeconds));

    /// <summary>Steps frames, giving other threads a moment between them, until the condition holds or the wall-time budget is spent.</summary>
    public bool StepUntilInWallTime(Func<bool> condition, double maxSeconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!Run(condition))
        {
            if (DateTime.UtcNow > end)
                return false;
            Thread.Sleep(1);
            Step();
        }
        return true;
    }

    /// <summary>Steps until every request the SDK posted has completed.</summary>
    public bool StepUntilRequestsDone(int maxFrames = 2000) => StepUntil(() => Transport.Posted.All(static r => r.IsDone), maxFrames);

    /// <summary>Records every status the facade reports from now on.</summary>
    public List<InitializationStatus> TraceStatus()
    {
        var trace = new List<InitializationStatus>();
        Run(() => TovGm.StatusChanged += trace.Add);
        return trace;
    }

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public bool Logged(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Sdk.Dispose();
        Host.Dispose();
        Server?.Dispose();
        _http.Dispose();
        _ownedLog.Dispose();
    }
}
