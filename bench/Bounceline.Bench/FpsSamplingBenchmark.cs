using System.Net.Security;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm;
using Tovra.Gm.Utils;

namespace Bounceline.Bench;

/// <summary>
/// Headless frames of an initialized SDK: idle, while the frame-rate sampler takes a sample on
/// every frame, and while live tuning takes a long snapshot.
/// </summary>
public sealed class FpsSamplingBenchmark : IBenchmark
{
    private const int Warmup = 20_000;
    private const int Iterations = 20_000;

    public string Name => "sdk-fps-sampling";

    public string Description => "headless frames while the SDK's frame-rate sampler and live tuning measure (goal: 0 B per frame)";

    public BenchResult Run()
    {
        using var log = PlatformLog.Capturing();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DrawOverlay = false,
            Platform = new PlatformServices
            {
                Log = log,
                Prefs = new MemoryPreferences(),
                // the machine's own interfaces play no part (reading them allocates once a second)
                Application = new ApplicationInfo { LaunchUrls = false, ReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork },
                Http = new AcceptingServer(),
            },
        });
        using var sdk = TovGmSdk.Install(host.Runtime, new TovGmSdkOptions { TrackerUrl = "https://gm.bench/tracker" });
        host.RegisterScene(0, "bench", static _ => { });
        host.Start(0);
        TovGmLiveTune liveTune;
        using (host.Runtime.EnterMainThread())
        {
            InternetConnectionController.Initialize();
            _ = new TovGm(new TovGmGameSettings());
            TovGm.Initialize(new TovGmConfig(1, "bench"));
            liveTune = TovGm.LiveTune!;
        }
        // initialization, then the quick estimate (60 frames a second need no change)
        if (!host.StepUntil(() => TovGm.IsInitialized, 5))
            return new BenchResult(false, ["the SDK did not initialize: " + string.Join(" | ", log.Texts)]);
        host.StepSeconds(4);

        var (idleUs, idleBytes) = Measure.Loop(host.Step, Warmup, Iterations);

        var sampler = new TovGmFpsSampler();
        var delivered = 0;
        // a rate far above the frame rate resumes the sampling on every frame
        const int samples = Warmup + Iterations + 2;
        sampler.TakeSample(samples, 10_000, _ => delivered++);
        var (samplingUs, samplingBytes) = Measure.Loop(host.Step, Warmup, Iterations);
        var sampledEveryFrame = delivered == 0;
        // one frame to begin, one per sample: the sampling ends right after the measured frames
        host.StepFrames(3);
        sampledEveryFrame &= delivered == 1;

        liveTune.TakeSnapshot(100_000);
        var (snapshotUs, snapshotBytes) = Measure.Loop(host.Step, Warmup, Iterations);
        var snapshotRunning = liveTune.IsMeasuring;

        return new BenchResult(samplingBytes == 0 && snapshotBytes == 0 && sampledEveryFrame && snapshotRunning, new[]
        {
            $"idle SDK: {idleUs:F2} us and {idleBytes:F4} bytes per frame",
            $"sampling every frame: {samplingUs:F2} us and {samplingBytes:F4} bytes per frame ({(sampledEveryFrame ? "one sample per frame, delivered once" : "NOT one sample per frame")})",
            $"live-tune snapshot (10 samples a second): {snapshotUs:F2} us and {snapshotBytes:F4} bytes per frame{(snapshotRunning ? "" : " (NOT measuring)")}",
        });
    }

    /// <summary>A GM server that takes every post at once: live tuning allowed, no quality setting given.</summary>
    private sealed class AcceptingServer : IHttpTransport
    {
        public RemoteCertificateValidationCallback? ServerCertificateCheck { get; set; }

        public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
        {
            var request = new WebRequest(url, form, timeoutSeconds);
            request.Complete(200, string.Empty, """{"ServerReturnCode":0,"playerId":1,"gameSettings":"{\"liveTuneEnabled\":true}"}""");
            return request;
        }
    }
}
