using System.Globalization;
using System.Net.Security;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Bounceline.Levels;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using Tovra.Gm;

namespace Bounceline.Tests.Tuning;

/// <summary>
/// The game as a player on a slow machine runs it: the boot scene with the SDK's controller, the
/// real levels, every frame as long as the machine takes, and a GM server that answers at once.
/// </summary>
public sealed class TuningHost : IDisposable
{
    private readonly TovGmSdk _sdk;

    public TuningHost(double fps, string? qualitySetting = null, IPreferences? prefs = null)
    {
        MatchHost.ResetProcessState();
        Server = new AnsweringGmServer(qualitySetting);
        var log = PlatformLog.Capturing();
        Host = new HeadlessHost(new HeadlessOptions
        {
            FrameSeconds = 1.0 / fps,
            DrawOverlay = false,
            Platform = new PlatformServices
            {
                Log = log,
                Prefs = prefs ?? new MemoryPreferences(),
                Application = new ApplicationInfo { LaunchUrls = false, Version = "1.4" },
                Http = Server,
            },
        });
        _sdk = TovGmSdk.Install(Host.Runtime, new TovGmSdkOptions { TrackerUrl = "https://gm.test/tracker" });
        LevelScene.RegisterAll(Host.Runtime, new LevelSceneOptions
        {
            BootSdk = static rt => rt.CreateObject("TovGm").AddComponent<TovGmController>().Configure(7, "secret", new GameSettings()),
        });
        Host.Start(LevelCatalog.BootBuildIndex);
    }

    public HeadlessHost Host { get; }

    public AnsweringGmServer Server { get; }

    public IPreferences Prefs => Host.Prefs;

    public TovGmLiveTune LiveTune => TovGm.LiveTune!;

    public IEnumerable<string> Texts => Host.Log.Lines.Select(static l => l.Text);

    /// <summary>Loads the level and steps until its start has measured and applied, or nothing is left to measure.</summary>
    public void PlayLevelStart(int level)
    {
        Host.Scenes.LoadScene(LevelCatalog.BuildIndexForLevel(level));
        Host.StepFrames(2);
        Assert.True(Host.StepUntil(() => !LiveTune.IsMeasuring && !LiveTune.HasUnappliedSnapshot, 10), "the level start's snapshot did not end");
    }

    public void Dispose()
    {
        _sdk.Dispose();
        Host.Dispose();
        Host.Log.Dispose();
    }

    /// <summary>A GM server that answers every post at once: "initialize" with live tuning on (and a quality setting when given), the rest accepted.</summary>
    public sealed class AnsweringGmServer(string? qualitySetting) : IHttpTransport
    {
        private readonly List<WebRequest> _posted = new();

        public RemoteCertificateValidationCallback? ServerCertificateCheck { get; set; }

        public IReadOnlyList<WebRequest> Posted => _posted;

        public IEnumerable<WebRequest> To(string endpoint) => _posted.Where(r => r.Url.EndsWith("/" + endpoint, StringComparison.Ordinal));

        public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
        {
            var request = new WebRequest(url, form, timeoutSeconds);
            _posted.Add(request);
            var body = url.EndsWith("/initialize", StringComparison.Ordinal)
                ? string.Create(CultureInfo.InvariantCulture, $"{{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{{\\\"liveTuneEnabled\\\":true}}\"{(qualitySetting is null ? "" : ",\"qualitySetting\":" + qualitySetting)}}}")
                : "{\"ServerReturnCode\":0}";
            request.Complete(200, string.Empty, body);
            return request;
        }
    }
}
