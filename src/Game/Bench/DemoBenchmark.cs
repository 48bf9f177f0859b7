/*
 * Alternates demo and bare runs and turns their timings into an exit code. Run collects one
 * BenchRun of each kind per round, prints the median of each list, then judges the time ratio
 * together with the demo's allocation figures. RunDemo measures through a per-frame callback on a
 * WindowHost, while RunBare prints one bare measurement and judges nothing.
 */
using System.Globalization;
using Bounceline.Window;

namespace Bounceline.Bench;

/// <summary>
/// The demo scene in the game's window against a bare raylib loop that draws the same primitives with
/// instancing and shares no renderer code with the game, in turns, uncapped: the ratio of their frame
/// times is what the renderer and the engine cost over the least a raylib program can do.
/// </summary>
public static class DemoBenchmark
{
    public const int WarmUpFrames = 120;
    public const int DefaultFrames = 600;
    public const int Rounds = 3;
    private const double GoalRatio = 1.05;

    public static int Run(LaunchOptions options)
    {
        var frames = options.Frames ?? DefaultFrames;
        var demo = new List<BenchRun>();
        var bare = new List<BenchRun>();
        for (var round = 0; round < Rounds; round++)
        {
            // A failed demo window ends the benchmark before any summary, with the same code 1
            // that a missed goal returns.
            var d = RunDemo(options, frames);
            if (d is null)
                return 1;
            demo.Add(d);
            bare.Add(BareRaylibLoop.Run(WarmUpFrames, frames));
        }
        var demoMedian = BenchRun.Median(demo);
        var bareMedian = BenchRun.Median(bare);
        // Each demo run is divided by the bare run of its own round, so slow drift of the machine
        // largely cancels out. Round ratios of 1.02, 1.10 and 1.04 give 1.04, which meets the
        // goal.
        var ratio = BenchRun.MedianOf(demo.Zip(bare, static (d, b) => d.MedianMilliseconds / b.MedianMilliseconds).ToList());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-demo: {WarmUpFrames} warm-up then {frames} frames a run, {Rounds} rounds in turn; median round:"));
        Console.WriteLine("  " + demoMedian.Describe());
        Console.WriteLine("  " + bareMedian.Describe());
        var met = ratio <= GoalRatio && demoMedian.AllocatedBytes == 0 && demoMedian.QuietBytes == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  demo / bare frame time {ratio:0.000} (median of the rounds' ratios; goal: <= {GoalRatio}, 0 B a frame over all frames): {(met ? "goal met" : "GOAL MISSED")}"));
        return met ? 0 : 1;
    }

    public static int RunBare(LaunchOptions options)
    {
        var run = BareRaylibLoop.Run(WarmUpFrames, options.Frames ?? DefaultFrames);
        Console.WriteLine("window-bare: " + run.Describe());
        return 0;
    }

    private static BenchRun? RunDemo(LaunchOptions options, int frames)
    {
        var run = new BenchRun("demo", frames);
        WindowHost? host = null;
        var logged = false;
        var windowOptions = new WindowOptions
        {
            DataDir = options.DataDir,
            Frames = WarmUpFrames + frames,
            Uncapped = true,
            Seed = 7,
            FrameSeconds = GameLauncher.HeadlessFrameSeconds,
            AfterFrame = frame =>
            {
                // Measuring starts as frame 120 ends, so of the default 720 frames, 121 to 720 are
                // recorded, exactly 600.
                if (frame == WarmUpFrames)
                    run.Start();
                else if (frame > WarmUpFrames)
                    run.Frame(host!.DrawCalls, host.Triangles, logged);
                // Reset after each frame, warm-up included, so a logged line marks only the frame
                // it fell in.
                logged = false;
            },
        };
        // The callback captures this variable, which is assigned here before Run can invoke it.
        using (host = WindowHost.Create(windowOptions))
        {
            if (host.Run(rt =>
                {
                    rt.Log.LineLogged += _ => logged = true;
                    DemoScene.Register(rt);
                }) != 0)
                return null;
        }
        return run;
    }
}
