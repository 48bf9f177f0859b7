using System.Diagnostics;
using System.Globalization;
using Bounceline.Window;
using Bounceline.Window.Demo;

namespace Bounceline;

public static class Program
{
    public static int Main(string[] args) =>
        GameLauncher.Run(args, o => WindowBenchmark.Run(new WindowOptions { DataDir = o.DataDir }, o.BenchFrames ?? 600));
}

/// <summary>Renders the demo scene uncapped for a fixed number of frames and reports the frame rate and allocations per frame.</summary>
internal static class WindowBenchmark
{
    private const int WarmUp = 120;
    private const double FpsGoal = 120;

    public static int Run(WindowOptions baseOptions, int frames)
    {
        long bytesAtStart = 0, bytesAtEnd = 0;
        long ticksAtStart = 0, ticksAtEnd = 0;
        var total = WarmUp + frames;
        var options = new WindowOptions
        {
            DataDir = baseOptions.DataDir ?? Path.Combine(Path.GetTempPath(), "bounceline-bench"),
            Frames = total,
            Uncapped = true,
            Seed = 7,
            AfterFrame = frame =>
            {
                if (frame == WarmUp)
                {
                    bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                    ticksAtStart = Stopwatch.GetTimestamp();
                }
                else if (frame == total)
                {
                    ticksAtEnd = Stopwatch.GetTimestamp();
                    bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
                }
            },
        };
        var exit = WindowHost.Run(options, DemoScene.Register);
        if (exit != 0)
            return exit;
        var seconds = (ticksAtEnd - ticksAtStart) / (double)Stopwatch.Frequency;
        var fps = seconds > 0 ? frames / seconds : 0;
        var perFrame = (bytesAtEnd - bytesAtStart) / (double)frames;
        var met = fps >= FpsGoal && perFrame == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-frame: {frames} frames at {options.Width}x{options.Height} after {WarmUp} warm-up: {fps:0.0} fps, {perFrame:0.##} bytes allocated per frame (goal: >= {FpsGoal} fps, 0 bytes) {(met ? "goal met" : "GOAL MISSED")}"));
        return met ? 0 : 1;
    }
}
