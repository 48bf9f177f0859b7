using System.Diagnostics;
using System.Globalization;
using Bounceline.Window;
using Bounceline.Window.Demo;

namespace Bounceline;

public static class Program
{
    public static int Main(string[] args) =>
        GameLauncher.Run(args, o => WindowBenchmark.Run(new WindowOptions { DataDir = o.DataDir }, o.BenchFrames ?? 600));

    internal static bool TryParse(string[] args, out WindowOptions options, out int? bench, out string error)
    {
        int? frames = null;
        string? screenshot = null;
        string? dataDir = null;
        var debug = false;
        bench = null;
        error = string.Empty;
        options = new WindowOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--debug":
                    debug = true;
                    break;
                case "--bench":
                    bench = 600;
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b > 0)
                    {
                        bench = b;
                        i++;
                    }
                    break;
                default:
                    error = $"Unknown or incomplete option: {args[i]}";
                    return false;
            }
        }
        options = new WindowOptions { Frames = frames, ScreenshotPath = screenshot, DataDir = dataDir, Debug = debug };
        return true;
    }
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
