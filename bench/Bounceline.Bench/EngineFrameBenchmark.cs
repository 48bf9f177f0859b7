/*
 * Times whole headless frames of a scene filled with idle components and waiting routines, and
 * judges both the time and the bytes allocated. Run registers the scene, starts the host, which
 * builds it, and passes the host's own Step to Measure.Loop.
 */
using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Routines;

namespace Bounceline.Bench;

/// <summary>The engine's own cost of a frame: 1,000 components that do nothing and 100 waiting routines.</summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    private const double GoalMicroseconds = 50;

    public string Name => "engine-frame";

    public string Description => "one headless frame with 1,000 idle components and 100 waiting routines (goal: <= 50 us, 0 B)";

    private sealed class Idle : Component
    {
        protected override void Update()
        {
        }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// One wait shared by all waiters, so none makes its own. It outlasts the run: over 50,000
        /// measured and warm-up frames, a frame would have to last 20 s to reach it.
        /// </summary>
        private static readonly WaitForSeconds Long = new(1_000_000f);

        protected override void Start()
        {
            StartCoroutine(WaitForever());
        }

        private static IEnumerator WaitForever()
        {
            while (true)
                yield return Long;
        }
    }

    public BenchResult Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DrawOverlay = true });
        host.RegisterScene(0, "bench", rt =>
        {
            for (var i = 0; i < 1000; i++)
                rt.CreateObject("idle").AddComponent<Idle>();
            for (var i = 0; i < 100; i++)
                rt.CreateObject("waiter").AddComponent<Waiter>();
        });
        host.Start(0);
        // The 20,000 iterations are repeated in the report text below, which multiplies the
        // average back to a total; change them together.
        var (us, bytes) = Measure.Loop(host.Step, warmup: 30_000, iterations: 20_000);
        var met = us <= GoalMicroseconds && bytes == 0;
        return new BenchResult(met, new[]
        {
            $"{us:F2} us per frame",
            $"{bytes:F4} bytes allocated per frame ({bytes * 20_000:F0} bytes in 20,000 frames)",
            $"{host.Runtime.Routines.Count} routines waiting",
        });
    }
}
