using System.Diagnostics;
using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Match;
using Bounceline.Scenes.Levels;

namespace Bounceline.Bench;

/// <summary>
/// A whole autoplay match headless on one core: the three sides, their balls, the obstacles and the
/// physics all active. Frames per second over the match, and the bytes allocated per frame over a
/// stretch of play once the match has settled.
/// </summary>
public sealed class AutoplayMatchBenchmark : IBenchmark
{
    private const double GoalFps = 20_000;
    private const int BuildIndex = 4;
    private const int Seed = 3;
    private const double MatchLimitSeconds = 300;
    private const int SteadyFrom = 600;
    private const int SteadyFrames = 2_400;

    public string Name => "autoplay-match";

    public string Description => "a headless autoplay match with all sides, balls and physics (goal: >= 20,000 fps, 0 B per frame)";

    public BenchResult Run()
    {
        // the first match warms the code up
        Play(out _, out _, out _, null);
        // BOUNCELINE_PROFILE=1 adds where a frame's time goes (the accounting itself costs a little)
        var profiler = Environment.GetEnvironmentVariable("BOUNCELINE_PROFILE") == "1" ? new FrameProfiler { PerComponentType = true } : null;
        var (frames, seconds, decided) = Play(out var steadyBytes, out var steadyCount, out var winnerLine, profiler);
        var fps = seconds > 0 ? frames / seconds : 0;
        var perFrame = steadyCount > 0 ? (double)steadyBytes / steadyCount : double.NaN;
        var met = fps >= GoalFps && perFrame == 0;
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{frames} frames ({frames / 60.0:0.0} s of game time) in {seconds * 1000:0} ms: {fps:0} frames per second"),
            string.Create(CultureInfo.InvariantCulture, $"{perFrame:0.##} bytes allocated per frame over {steadyCount} frames of play (log lines included)"),
            decided ? "match decided: " + winnerLine : "match not decided within the limit",
        };
        if (profiler is not null)
            lines.AddRange(profiler.Report());
        return new BenchResult(met, lines);
    }

    private static (long Frames, double Seconds, bool Decided) Play(out long steadyBytes, out int steadyCount, out string winner, FrameProfiler? profiler)
    {
        GameManager.handle = null;
        Tovra.Gm.TovGm.ResetForTests();
        var log = new PlatformLog(console: false);
        var lastWin = string.Empty;
        log.LineLogged += line =>
        {
            if (line.Text.EndsWith(" win", StringComparison.Ordinal))
                lastWin = line.Text;
        };
        using var host = new HeadlessHost(new HeadlessOptions { Seed = Seed, Log = log, DrawOverlay = false });
        Level? level = null;
        LevelScene.RegisterAll(host.Runtime, new LevelSceneOptions { Autoplay = true, AutoplaySeed = Seed }, built: l => level = l);
        host.Runtime.Profiler = profiler;
        host.Start(BuildIndex);
        var gm = level!.GameManager;
        var limit = (long)(MatchLimitSeconds * 60);
        long frames = 0;
        steadyBytes = 0;
        steadyCount = 0;
        long before = 0;
        var watch = Stopwatch.StartNew();
        while (!gm.IsDecided && frames < limit)
        {
            if (frames == SteadyFrom)
                before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            frames++;
            if (frames == SteadyFrom + SteadyFrames)
            {
                steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                steadyCount = SteadyFrames;
            }
        }
        watch.Stop();
        if (steadyCount == 0 && frames > SteadyFrom)
        {
            steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            steadyCount = (int)(frames - SteadyFrom);
        }
        winner = lastWin;
        return (frames, watch.Elapsed.TotalSeconds, gm.IsDecided);
    }
}
