using System.Globalization;
using Bounceline.Hosting;
using Bounceline.Window;

namespace Bounceline.WindowBench;

/// <summary>
/// The demo scene in the game's window against a bare raylib loop that draws the same primitives with
/// instancing and shares no renderer code with the game, uncapped: the ratio of their frame times is
/// what the renderer and the engine cost over the least a raylib program can do. The two take turns
/// frame by frame in the same window, so both see the same moments of a shared machine.
/// </summary>
public static class DemoBenchmark
{
    public const int WarmUpFrames = 120;
    public const int DefaultFrames = 600;
    public const int Rounds = 3;
    private const double GoalRatio = 1.05;

    public static int Run(LaunchOptions options)
    {
        if (options.ScreenshotPath is { } path)
            return Screenshot(options, path);
        var frames = options.Frames ?? DefaultFrames;
        var demo = new List<BenchRun>();
        var bare = new List<BenchRun>();
        for (var round = 0; round < Rounds; round++)
        {
            if (RunInTurns(options, frames) is not var (d, b))
                return 1;
            demo.Add(d);
            bare.Add(b);
        }
        var demoMedian = BenchRun.Median(demo);
        var bareMedian = BenchRun.Median(bare);
        var ratio = BenchRun.MedianOf(demo.Zip(bare, static (d, b) => d.MedianMilliseconds / b.MedianMilliseconds).ToList());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-demo: {WarmUpFrames} warm-up frames in the UI font then {frames} frames of each, taking turns frame by frame, {Rounds} rounds; median round:"));
        Console.WriteLine("  " + demoMedian.Describe());
        Console.WriteLine("  " + bareMedian.Describe());
        // bytes on every round
        var met = ratio <= GoalRatio;
        for (var round = 0; round < demo.Count; round++)
        {
            if (demo[round].AllocatedBytes == 0)
                continue;
            met = false;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    demo, round {round + 1}: {demo[round].AllocatedBytes} B over all frames; ") + demo[round].DescribeAllocations());
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  demo / bare frame time {ratio:0.000} (median of the rounds' ratios; goal: <= {GoalRatio}, 0 B a frame over all frames of every round): {(met ? "goal met" : "GOAL MISSED")}"));
        return met ? 0 : 1;
    }

    public static int RunBare(LaunchOptions options)
    {
        var run = BareRaylibLoop.Run(WarmUpFrames, options.Frames ?? DefaultFrames);
        Console.WriteLine("window-bare: " + run.Describe());
        return 0;
    }

    /// <summary>
    /// The demo scene alone, its last frame saved: the same picture on every run (fixed frame times and
    /// seed), for checking that a change to the renderer leaves what is drawn as it was.
    /// </summary>
    private static int Screenshot(LaunchOptions options, string path)
    {
        if (!GameServices.TryCreate(options with { Offline = true }, launchUrls: false, out var services, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        var windowOptions = new WindowOptions
        {
            DataDir = options.DataDir,
            Frames = options.Frames ?? WarmUpFrames,
            Uncapped = true,
            Seed = 7,
            FrameSeconds = GameLauncher.HeadlessFrameSeconds,
            ScreenshotPath = path,
        };
        using (services)
        using (var host = WindowHost.Create(windowOptions, services.Platform))
            return host.Run(DemoScene.Register);
    }

    /// <summary>One window: each frame of the demo scene is followed by one of the bare loop.</summary>
    private static (BenchRun Demo, BenchRun Bare)? RunInTurns(LaunchOptions options, int frames)
    {
        var demo = new BenchRun("demo", frames);
        var bare = new BenchRun("bare raylib", frames);
        BareRaylibLoop? loop = null;
        WindowHost? host = null;
        var logged = false;
        // the warm-up counts only frames drawn in the UI's own font: a font that comes in late (its
        // worker held up on a busy machine) lays every text out again, which is no steady frame
        var warmed = 0;
        var measuring = false;
        var measured = 0;
        var windowOptions = new WindowOptions
        {
            DataDir = options.DataDir,
            // a bound, should the font never settle
            Frames = 20 * WarmUpFrames + frames,
            Uncapped = true,
            Seed = 7,
            FrameSeconds = GameLauncher.HeadlessFrameSeconds,
            AfterFrame = _ =>
            {
                if (measured == frames)
                    return;
                // the bare loop's resources live in the window's own context
                loop ??= new BareRaylibLoop();
                if (measuring)
                {
                    demo.Frame(host!.DrawCalls, host.Triangles, logged);
                    demo.HandOver(bare);
                }
                logged = false;
                loop.DrawFrame(out var draws, out var triangles);
                if (measuring)
                {
                    bare.Frame(draws, triangles, eventful: false);
                    bare.HandOver(demo);
                    measured++;
                }
                else if (host!.UiFontSettled && ++warmed == WarmUpFrames)
                {
                    demo.Start();
                    measuring = true;
                }
                if (measured == frames)
                {
                    loop.Dispose();
                    loop = null;
                    host!.Runtime.Application.Quit();
                }
            },
        };
        if (!GameServices.TryCreate(options with { Offline = true }, launchUrls: false, out var services, out var error))
        {
            Console.Error.WriteLine(error);
            return null;
        }
        using (services)
        using (host = WindowHost.Create(windowOptions, services.Platform))
        {
            if (host.Run(rt =>
                {
                    rt.Log.LineLogged += _ => logged = true;
                    DemoScene.Register(rt);
                }) != 0)
                return null;
        }
        return (demo, bare);
    }
}
