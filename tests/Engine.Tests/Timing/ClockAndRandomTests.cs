/*
 * Checks the simulated clock and fixed steps of HeadlessHost, and the draws of EngineRandom. Time
 * moves only when a test steps frames, and seeds are fixed, so the results do not depend on the
 * speed of the machine.
 */
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Randomness;

namespace Bounceline.Engine.Tests.Timing;

public class ClockAndRandomTests
{
    [Fact]
    public void Headless_clock_is_simulated_scaled_and_real_time_part_with_the_time_scale()
    {
        using var host = new HeadlessHost(new HeadlessOptions { UtcStart = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc) });
        var watch = host.Clock.CreateStopwatch(start: true);
        host.StepFrames(60);
        host.Clock.TimeScale = 0.5f;
        // The first 60 frames add 1 s to both times. At half scale the next 60 add 1 s of real
        // time but 0.5 s of scaled time, giving 2.0 and 1.5.
        host.StepFrames(60);
        Assert.Equal(120, host.Clock.FrameCount);
        Assert.Equal(2.0, host.Clock.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(1.5, host.Clock.TimeAsDouble, 5);
        Assert.Equal(1f / 120f, host.Clock.DeltaTime, 5);
        Assert.Equal(1f / 60f, host.Clock.UnscaledDeltaTime, 5);
        Assert.Equal(2.0, watch.ElapsedSeconds, 6);
        Assert.Equal(new DateTime(2026, 3, 1, 0, 0, 2, DateTimeKind.Utc), host.Clock.UtcNow);
        // Moves the calendar time only; the next 60 frames then add one second to it.
        host.Clock.SetUtcNow(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        host.StepFrames(60);
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 1, DateTimeKind.Utc), host.Clock.UtcNow);
    }

    [Fact]
    public void Physics_steps_at_the_fixed_interval_from_an_accumulator()
    {
        var steps = new List<int>();
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.05 });
        host.RegisterScene(0, "s", rt => rt.CreateObject("f").AddComponent<FixedCounter>().Steps = steps);
        host.Start(0);
        host.StepFrames(4);
        // 0.2 s of frames at 0.02 s a step: 10 steps, two or three a frame
        Assert.Equal(10, steps.Count);
        // Each entry is the number of the frame its step ran in, so grouping equal entries counts
        // the steps in each frame.
        Assert.All(steps.GroupBy(f => f), g => Assert.InRange(g.Count(), 2, 3));
    }

    private sealed class FixedCounter : Bounceline.Engine.Core.Component
    {
        public List<int> Steps = new();

        protected override void FixedUpdate()
        {
            // Inside FixedUpdate the delta is the fixed step, not the frame's 0.05.
            Assert.Equal(0.02f, Time.DeltaTime);
            Steps.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_draws_and_ranges_hold()
    {
        var a = new EngineRandom(1234);
        var b = new EngineRandom(1234);
        var c = new EngineRandom(1235);
        var drawsA = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray();
        var drawsB = Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)).ToArray();
        var drawsC = Enumerable.Range(0, 100).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(drawsA, drawsB);
        Assert.NotEqual(drawsA, drawsC);

        var r = new EngineRandom(7);
        // The upper bound is left out for whole numbers: 3 must never appear, while 10,000 draws
        // are plenty to meet all five others.
        var ints = Enumerable.Range(0, 10_000).Select(_ => r.Range(-2, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { -2, -1, 0, 1, 2 }, ints);
        for (var i = 0; i < 10_000; i++)
            Assert.InRange(r.Range(1.5f, 2.5f), 1.5f, 2.5f);
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(4, r.Range(4, 4));
    }
}
