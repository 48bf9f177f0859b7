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
/// stretch of play once the match has settled: over all its frames, and over the frames that wrote no
/// log line (a log line allocates its text; the goal is for everything else).
/// </summary>
public sealed class AutoplayMatchBenchmark : IBenchmark
{
    private const double GoalFps = 20_000;
    private const int BuildIndex = 4;
    private const int Seed = 3;
    private const double MatchLimitSeconds = 300;
    private const int SteadyFrom = 600;
    private const int SteadyFrames = 2_400;
    private const int MeasuredMatches = 5;

    public string Name => "autoplay-match";

    public string Description => "a headless autoplay match with all sides, balls and physics (goal: >= 20,000 fps, 0 B per frame)";

    public BenchResult Run()
    {
        // the first match warms the code up; the machine is shared, so the median of several matches counts
        Play(out _, out _, out _, null);
        var fps = new List<double>(MeasuredMatches);
        Allocation all = default, quiet = default;
        var winnerLine = string.Empty;
        long frames = 0;
        var decided = false;
        for (var run = 0; run < MeasuredMatches; run++)
        {
            var (f, seconds, d) = Play(out var a, out var q, out var w, null);
            fps.Add(seconds > 0 ? f / seconds : 0);
            if (run == 0)
                (all, quiet, winnerLine, frames, decided) = (a, q, w, f, d);
        }
        fps.Sort();
        var median = fps[fps.Count / 2];
        var met = median >= GoalFps && quiet.PerFrame == 0;
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{frames} frames a match ({frames / 60.0:0.0} s of game time): median {median:0} frames per second over {fps.Count} matches (slowest {fps[0]:0}, fastest {fps[^1]:0})"),
            string.Create(CultureInfo.InvariantCulture, $"{quiet.PerFrame:0.##} bytes allocated per frame over the {quiet.Frames} frames of play that wrote no log line"),
            string.Create(CultureInfo.InvariantCulture, $"{all.PerFrame:0.##} bytes allocated per frame over all {all.Frames} frames of play (log lines included)"),
            decided ? "match decided: " + winnerLine : "match not decided within the limit",
        };
        // BOUNCELINE_PROFILE=1 adds where a frame's time goes, from one more match (the accounting costs a little)
        if (Environment.GetEnvironmentVariable("BOUNCELINE_PROFILE") == "1")
        {
            var profiler = new FrameProfiler { PerComponentType = true };
            Play(out _, out _, out _, profiler);
            lines.AddRange(profiler.Report());
        }
        return new BenchResult(met, lines);
    }

    /// <summary>Bytes allocated over a number of frames.</summary>
    private readonly record struct Allocation(long Bytes, int Frames)
    {
        public double PerFrame => Frames > 0 ? (double)Bytes / Frames : double.NaN;
    }

    private static (long Frames, double Seconds, bool Decided) Play(out Allocation all, out Allocation quiet, out string winner, FrameProfiler? profiler)
    {
        GameManager.handle = null;
        Tovra.Gm.TovGm.ResetForTests();
        var log = new PlatformLog(console: false);
        var lastWin = string.Empty;
        var linesLogged = 0;
        log.LineLogged += line =>
        {
            linesLogged++;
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
        long allBytes = 0, quietBytes = 0;
        int allFrames = 0, quietFrames = 0;
        var watch = Stopwatch.StartNew();
        while (!gm.IsDecided && frames < limit)
        {
            var steady = frames >= SteadyFrom && frames < SteadyFrom + SteadyFrames;
            // reading the counter costs the same in every frame, measured or not
            var before = GC.GetAllocatedBytesForCurrentThread();
            var linesBefore = linesLogged;
            host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (!steady)
                continue;
            allBytes += bytes;
            allFrames++;
            if (linesLogged == linesBefore)
            {
                quietBytes += bytes;
                quietFrames++;
            }
        }
        watch.Stop();
        all = new Allocation(allBytes, allFrames);
        quiet = new Allocation(quietBytes, quietFrames);
        winner = lastWin;
        return (frames, watch.Elapsed.TotalSeconds, gm.IsDecided);
    }
}
