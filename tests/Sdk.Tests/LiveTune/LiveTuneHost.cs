using System.Globalization;
using System.Text.Json;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;
using Tovra.Gm.Utils;
using static Tovra.Gm.TovGmLiveTune;

namespace Tovra.Gm.Tests.LiveTune;

/// <summary>
/// An SDK on a headless engine whose frames last as long as a device at <see cref="Fps"/> takes,
/// over a played GM server that hands out game settings and a quality setting and takes
/// performance reports. Records every setting applied and every completion.
/// </summary>
public sealed class LiveTuneHost : IDisposable
{
    public const int GameId = 7;
    public const string SecretKey = "s3cret";
    public const long PlayerId = 42;

    private readonly SdkHost _sdk;

    public LiveTuneHost(bool overLoopback = false)
    {
        _sdk = new SdkHost(new SdkHostOptions { Loopback = overLoopback });
        Server = new PlayedServer(_sdk.Script);
    }

    public PlayedServer Server { get; }

    public IPreferences Prefs => _sdk.Runtime.Prefs;

    public ScreenInfo Screen => _sdk.Runtime.Screen;

    /// <summary>The frame rate of the device from the next frame on.</summary>
    public double Fps { get; set; } = 60;

    public List<int> Applied { get; } = new();

    public List<(int QualitySetting, int FinalFps, LiveTuneSource Source)> Completions { get; } = new();

    public TovGmLiveTune LiveTune => _sdk.Run(static () => TovGm.LiveTune) ?? throw new InvalidOperationException("The facade is not built yet.");

    public IReadOnlyList<LogLine> Lines => _sdk.Lines;

    public List<string> Texts => _sdk.Texts.ToList();

    public List<string> ErrorTexts => _sdk.Errors.Select(static l => l.Text).ToList();

    public void ScreenSize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>What the SDK controller does when it wakes, and its subscription to the applied settings.</summary>
    public void BuildFacade()
    {
        _sdk.Wake();
        var liveTune = LiveTune;
        liveTune.QualitySettingsApplied += Applied.Add;
        liveTune.TuningCompleted += (q, fps, source) => Completions.Add((q, fps, source));
    }

    /// <summary>Builds the facade and initializes it against the played server.</summary>
    public void Start()
    {
        BuildFacade();
        _sdk.Initialize(GameId, SecretKey);
        if (!StepUntil(static () => TovGm.IsInitialized, 10))
            throw new InvalidOperationException("The SDK did not initialize: " + string.Join("\n", ErrorTexts));
    }

    /// <summary>The connection is lost before the stored or given setting is loaded.</summary>
    public void GoOffline()
    {
        _sdk.Offline = true;
        _sdk.Run(static () => InternetConnectionController.HasConnection = false);
    }

    /// <summary>One frame; a transfer takes none of the device's time, however long the machine takes for it.</summary>
    public void Step()
    {
        // an ended transfer's result already waits for the main thread, so this frame publishes it
        _sdk.WaitForTransfers();
        _sdk.Runtime.Tick(FrameSeconds(Fps));
    }

    public void StepSeconds(double seconds)
    {
        var clock = _sdk.Runtime.Time;
        var end = clock.RealtimeSinceStartupAsDouble + seconds - 1e-9;
        while (clock.RealtimeSinceStartupAsDouble < end)
            Step();
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> of the device's time ran out first.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var clock = _sdk.Runtime.Time;
        var end = clock.RealtimeSinceStartupAsDouble + maxSeconds;
        while (!_sdk.Run(condition))
        {
            if (clock.RealtimeSinceStartupAsDouble >= end)
                return false;
            Step();
        }
        return true;
    }

    /// <summary>A 3-second snapshot on a device at <paramref name="fps"/>, stepped until its result waits.</summary>
    public void Snapshot(double fps)
    {
        Fps = fps;
        var liveTune = LiveTune;
        _sdk.Run(() => liveTune.TakeSnapshot(3));
        if (!StepUntil(() => liveTune.HasUnappliedSnapshot || !liveTune.IsMeasuring, 10))
            throw new InvalidOperationException("The snapshot did not end.");
    }

    /// <summary>
    /// The frame time of a device at this rate, as the engine's single-precision frame time holds
    /// it. A frame of 1/30 s measures 29.999998, which truncates to 29; where a rate has no exact
    /// frame time the scripted device is a hair faster, so whole rates truncate to themselves.
    /// </summary>
    private static double FrameSeconds(double fps)
    {
        var seconds = (float)(1.0 / fps);
        return 1f / seconds == (float)fps ? seconds : MathF.BitDecrement(seconds);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>The played GM server's side: what "initialize" hands out and how "performance" is answered.</summary>
    public sealed class PlayedServer
    {
        private readonly GmScript _script;

        public PlayedServer(GmScript script)
        {
            _script = script;
            script.Always("initialize", _ => InitializeAnswer());
            script.Always("performance", _ => new GmAnswer(PerformanceAnswer.Status, PerformanceAnswer.Body));
        }

        public bool GameSettingsLiveTuneEnabled { get; set; } = true;

        /// <summary>The JSON token of "qualitySetting" in the initialize response; absent when null.</summary>
        public string? QualitySetting { get; set; }

        public (int Status, string Body) PerformanceAnswer { get; set; } = (200, GmAnswer.Envelope(0));

        public IReadOnlyList<GmRequest> PerformanceReports => _script.To("performance");

        private GmAnswer InitializeAnswer()
        {
            var settings = JsonSerializer.Serialize("{\"liveTuneEnabled\":" + (GameSettingsLiveTuneEnabled ? "true" : "false") + "}");
            var body = string.Create(CultureInfo.InvariantCulture, $"{{\"ServerReturnCode\":0,\"playerId\":{PlayerId},\"gameSettings\":{settings}");
            if (QualitySetting is { } token)
                body += ",\"qualitySetting\":" + token;
            return GmAnswer.Ok(body + "}");
        }
    }
}
