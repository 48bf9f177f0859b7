using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

/// <summary>
/// A player's run over a real loopback GM server: the boot scene holds the SDK controller, which
/// builds the services and initializes (or, without it, the test wakes and initializes the SDK
/// itself, when it wants to act before the initialization). The reporting endpoints answer
/// "accepted" unless a test scripts otherwise. A later run of the same installation shares the
/// preferences store.
/// </summary>
internal sealed class ReportingGm : IDisposable
{
    public const long PlayerId = 42;

    // 2026-06-01 12:00:00 UTC, the hosts' start
    public const long ServerTimeMilliseconds = 1_780_315_200_000;

    private readonly bool _controller;
    private readonly bool _persistent;
    private readonly bool _legacy;

    public ReportingGm(IPreferences? preferences = null, bool controller = true, bool persistent = false, bool legacy = false, bool trackProgress = true,
        IAdvertisingIdSource? advertisingIds = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Prefs = preferences ?? new MemoryPreferences();
        _controller = controller;
        _persistent = persistent;
        _legacy = legacy;
        Gm = new SdkHost(new SdkHostOptions
        {
            Loopback = true,
            Preferences = Prefs,
            AdvertisingIds = advertisingIds,
            Platform = platform,
            Boot = controller
                ? rt => rt.CreateObject("TovGm").AddComponent<TovGmController>()
                    .Configure(7, "s3cret", new GameSettings { PersistentProgressEnabled = persistent, LegacyMarketingEnabled = legacy })
                : null,
        });
        var settings = "{\"trackProgress\":" + Json(trackProgress) + ",\"legacyMarketingEnabled\":" + Json(legacy) + "}";
        Script.Always("initialize", GmAnswer.Initialize(playerId: PlayerId, gameSettings: settings, serverTime: ServerTimeMilliseconds, settings: "{}"));
        foreach (var endpoint in new[] { "updatePlayerProgress", "updateSessionData", "updateSessionDataSuccess", "updateSession", "payment",
                     "updatePlayerPushAttributes", "updatePlayerAbTestAttributes", "updatePlayerAdvertiserId", "performance" })
            Script.Always(endpoint, GmAnswer.Accepted());
    }

    public SdkHost Gm { get; }

    public IPreferences Prefs { get; }

    public GmScript Script => Gm.Script;

    public IEnumerable<string> Texts => Gm.Texts;

    /// <summary>
    /// Runs until the SDK (and the controller, when there is one) is initialized. Without the
    /// controller, <paramref name="initialize"/> false only wakes the services.
    /// </summary>
    public bool Start(bool initialize = true)
    {
        if (_controller)
            return Gm.StepUntil(() => TovGm.IsInitialized && TovGmControllerBase.IsInitialized);
        Gm.Wake(new TovGmGameSettings("store-id", _legacy, false, _persistent));
        if (!initialize)
            return false;
        Gm.Initialize();
        return Gm.StepUntil(() => TovGm.IsInitialized);
    }

    private static string Json(bool value) => value ? "true" : "false";

    public TovGmPlayerProgress Progress => Gm.Run(() => TovGm.PlayerProgress);

    public TovGmReporting Reporting => Gm.Run(() => TovGm.Reporting!);

    public void Run(Action action) => Gm.Run(action);

    public T Run<T>(Func<T> func) => Gm.Run(func);

    public IReadOnlyList<GmRequest> To(string endpoint) => Script.To(endpoint);

    /// <summary>Steps until the endpoint has received <paramref name="count"/> requests and every post has completed.</summary>
    public bool StepUntilReceived(string endpoint, int count = 1, int maxFrames = 4000) =>
        Gm.StepUntil(() => Script.To(endpoint).Count >= count && Gm.Transport.Posted.All(static r => r.IsDone), maxFrames);

    public void StepSeconds(double seconds) => Gm.StepSeconds(seconds);

    public void Dispose() => Gm.Dispose();
}
