/*
 * Measures the time and allocation of one headless frame while a hundred keyed routines wait. Run
 * starts a scene, registers the routines and the poll, then passes HeadlessHost.Step to
 * Measure.Loop and judges the bytes alone; the time is only reported.
 */
using System.Collections;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Routines;
using Tovra.Gm.Utils;

namespace Bounceline.Bench;

/// <summary>Steady-state frames of the SDK's keyed scheduler with registered routines and the connectivity poll.</summary>
public sealed class SchedulerFrameBenchmark : IBenchmark
{
    public string Name => "sdk-scheduler";

    public string Description => "headless frames with keyed SDK routines and the connectivity poll (goal: 0 B per frame)";

    private static IEnumerator Idle(object? wait)
    {
        // Yields the same object each time, so the routine never ends and its body allocates
        // nothing per frame.
        while (true)
            yield return wait;
    }

    public BenchResult Run()
    {
        using var host = new HeadlessHost();
        host.RegisterScene(0, "bench", static _ => { });
        host.Start(0);
        var realSecond = new WaitForSecondsRealtime(0.05f);
        for (var i = 0; i < 50; i++)
        {
            CoroutineController.StartCoroutine(Idle(null), "frame" + i);
            CoroutineController.StartCoroutine(Idle(realSecond), "real" + i);
        }
        InternetConnectionController.Initialize();
        var (us, bytes) = Measure.Loop(host.Step, warmup: 20_000, iterations: 20_000);
        // The goal is an exact zero: 100 bytes over all 20,000 frames would give 0.005 and miss
        // it.
        return new BenchResult(bytes == 0, new[]
        {
            $"{us:F2} us per frame with {CoroutineWorker.Instance!.ActiveCoroutines.Count} keyed routines",
            $"{bytes:F4} bytes allocated per frame",
        });
    }
}
