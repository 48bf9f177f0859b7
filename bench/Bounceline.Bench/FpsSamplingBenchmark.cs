using Bounceline.Engine.Hosting;
using Tovra.Gm;

namespace Bounceline.Bench;

/// <summary>Headless frames while the frame-rate sampler takes a sample on every frame.</summary>
public sealed class FpsSamplingBenchmark : IBenchmark
{
    public string Name => "sdk-fps-sampling";

    public string Description => "headless frames while the SDK's frame-rate sampler samples every frame (goal: 0 B per frame)";

    public BenchResult Run()
    {
        const int warmup = 20_000;
        const int iterations = 20_000;
        using var host = new HeadlessHost();
        host.RegisterScene(0, "bench", static _ => { });
        host.Start(0);
        var sampler = new TovGmFpsSampler();
        var completed = 0;
        // a rate far above the frame rate resumes the sampling on every frame
        const int samples = warmup + iterations + 2;
        sampler.TakeSample(samples, 10_000, _ => completed++);
        var (us, bytes) = Measure.Loop(host.Step, warmup, iterations);
        var stillSampling = completed == 0;
        // one frame to begin, one per sample: the sampling ends right after the measured frames
        host.StepFrames(3);
        return new BenchResult(bytes == 0 && stillSampling && completed == 1, new[]
        {
            $"{us:F2} us per frame, one sample per frame ({samples} in all, {(stillSampling && completed == 1 ? "delivered once" : "NOT delivered as expected")})",
            $"{bytes:F4} bytes allocated per frame",
        });
    }
}
