using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Hosting;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Window;
using Tovra.Gm;

namespace Bounceline.WindowBench;

/// <summary>
/// Plays real levels in the window as a player sees them, uncapped: through the boot scene, with the
/// SDK installed and the GM server embedded in the game running (unless asked without), seeded
/// autoplay, a fixed game step per frame so every run draws the same frames, a warm-up after each
/// load, then a fixed number of measured frames, each level with the debug view off and on. The
/// levels take turns, round after round, in one window. Frame rates count on the median round (the
/// machine may be shared); bytes count on every round, so any steady-play allocation misses the goal
/// and is shown with its level, round and frame. The debug view's share of the frame comes from runs
/// that switch it on and off every other frame, so both halves of the comparison see the same
/// moments of a shared machine.
/// </summary>
public static class LevelBenchmark
{
    public const int Seed = 3;
    public const int WarmUpFrames = 120;
    public const int DefaultFrames = 600;
    public const int Rounds = 3;
    public static readonly int[] DefaultLevels = [1, 4, 7];

    private const double GoalFps = 120;
    private const double GoalP99Milliseconds = 12;
    private const double GoalDebugShare = 0.25;

    /// <summary>One measured run; a debug run also keeps, in <paramref name="Off"/>, the frames between its own drawn without the view.</summary>
    private sealed record Plan(int Level, int Round, BenchRun Run, BenchRun? Off = null)
    {
        public bool Debug => Off is not null;

        /// <summary>A play-through before the measured rounds, not reported: a level's first play grows the physics' and the log's tables once.</summary>
        public bool WarmUp { get; init; }
    }

    /// <summary>Runs the bench; <paramref name="withSdk"/> false plays without the SDK and the embedded server.</summary>
    /// <paramref name="where"/> runs the frame profiler by component type and names the phase and type of every steady-play allocation.
    public static int Run(LaunchOptions options, int? quality = null, bool withSdk = true, bool where = false)
    {
        var levels = options.Level is { } one ? new[] { one } : DefaultLevels;
        var frames = options.Frames ?? DefaultFrames;
        var plans = new List<Plan>();
        for (var round = -1; round < Rounds; round++)
        {
            foreach (var level in levels)
            {
                plans.Add(new Plan(level, round, new BenchRun(string.Create(CultureInfo.InvariantCulture, $"level {level}"), frames)) { WarmUp = round < 0 });
                plans.Add(new Plan(level, round, new BenchRun(string.Create(CultureInfo.InvariantCulture, $"level {level} F3"), frames),
                    new BenchRun(string.Create(CultureInfo.InvariantCulture, $"level {level} F3 off"), frames))
                { WarmUp = round < 0 });
            }
        }

        WindowHost? host = null;
        Runtime? runtime = null;
        var current = 0;
        var sinceLoad = -1;
        var newText = false;
        // a text logged before is no event: a fixed text, or one the log made once and reuses
        var texts = new HashSet<string>(StringComparer.Ordinal);
        var routinesStarted = 0L;
        var continuationsRun = 0L;
        var windowOptions = new WindowOptions
        {
            DataDir = options.DataDir,
            Width = options.Size?.Width ?? 1280,
            Height = options.Size?.Height ?? 720,
            DebugViewTop = LevelHud.TopBand,
            // as a player's run: the boot scene starts the SDK, then opens the first level
            FirstScene = LevelCatalog.BootBuildIndex,
            Uncapped = true,
            Seed = Seed,
            FrameSeconds = GameLauncher.HeadlessFrameSeconds,
            AfterFrame = _ =>
            {
                if (runtime is not { } rt || host is null || current >= plans.Count)
                    return;
                var plan = plans[current];
                var scene = LevelCatalog.BuildIndexForLevel(plan.Level);
                if (sinceLoad < 0)
                {
                    // the level is loaded and has played its warm-up before measuring starts
                    if (rt.Scenes.ActiveSceneBuildIndex != scene || rt.Scenes.PendingLoad is not null)
                        return;
                    sinceLoad = 0;
                    host.DebugView = plan.Debug;
                }
                sinceLoad++;
                // a frame that logged a new text, started a routine or took an answer from the network
                // is one of an event, not of steady play
                var eventful = newText || rt.Routines.Started != routinesStarted || rt.SyncContext.Ran != continuationsRun;
                newText = false;
                routinesStarted = rt.Routines.Started;
                continuationsRun = rt.SyncContext.Ran;
                if (sinceLoad == WarmUpFrames)
                    plan.Run.Start();
                else if (sinceLoad > WarmUpFrames)
                {
                    // a match that ends and moves on to the next level ends the measurement early; so
                    // does the frame that decides it, which builds the end screen and stores the result
                    var left = rt.Scenes.ActiveSceneBuildIndex != scene || rt.Scenes.PendingLoad is not null;
                    var drawnAs = plan.Off is { } between && !host.DebugView ? between : plan.Run;
                    if (!left && GameManager.handle is { IsDecided: true })
                    {
                        plan.Run.DecidingFrameBytes = drawnAs.BytesSinceLastFrame();
                        left = true;
                    }
                    else if (!left)
                    {
                        var allocated = drawnAs.Frame(host.DrawCalls, host.Triangles, eventful);
                        if (rt.Profiler is { } profiler)
                        {
                            if (allocated != 0)
                            {
                                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"where: {drawnAs.Name}, round {plan.Round + 1}, frame {drawnAs.Frames}: {allocated} B; ") + AllocatedIn(profiler));
                                drawnAs.SkipBytesSinceLastFrame();
                            }
                            profiler.Reset();
                        }
                        if (plan.Off is not null)
                        {
                            host.DebugView = !host.DebugView;
                            drawnAs.HandOver(host.DebugView ? plan.Run : plan.Off);
                        }
                    }
                    if (left || plan.Run.Full)
                    {
                        current++;
                        sinceLoad = -1;
                        if (current >= plans.Count)
                            rt.Application.Quit();
                        else
                            rt.Scenes.LoadScene(LevelCatalog.BuildIndexForLevel(plans[current].Level));
                    }
                }
            },
        };
        var launch = options with { Autoplay = true, Offline = !withSdk, Level = plans[0].Level };
        // as the game does; the unmeasured first play of each level gives it time to finish
        _ = GameLauncher.WarmUpCode();
        if (!GameServices.TryCreate(launch, launchUrls: false, out var services, out var error))
            return GameLauncher.CannotRun(error);
        int exit;
        using (services)
        using (host = WindowHost.Create(windowOptions, services.Platform))
        {
            exit = host.Run(rt =>
            {
                runtime = rt;
                if (where)
                    rt.Profiler = new FrameProfiler { PerComponentType = true };
                rt.Log.LineLogged += line => newText |= texts.Add(line.Text);
                if (quality is { } q)
                {
                    // the request live tuning makes for this quality; the window turns it into a share of itself
                    var (w, h) = TovGmControllerBase.ResolutionFor(q, rt.Screen.Width, rt.Screen.Height);
                    rt.Screen.SetResolution(w, h, true);
                }
                if (withSdk)
                    services.InstallSdk(rt);
                GameLauncher.RegisterScenes(rt, launch, Seed, window: true, withSdk ? services.Gm : null);
            });
        }
        if (exit != 0)
            return exit;
        if (current < plans.Count)
        {
            Console.Error.WriteLine("The benchmark stopped before every level had been measured.");
            return 1;
        }
        return Report(levels, plans, frames, $"{windowOptions.Width}x{windowOptions.Height}", quality ?? 10, withSdk);
    }

    /// <summary>The phases and component types that allocated in the profiler's last frame; what none of them holds was drawing.</summary>
    private static string AllocatedIn(FrameProfiler profiler)
    {
        var parts = new List<string>();
        for (var phase = (FrameProfiler.Phase)0; phase < FrameProfiler.Phase.Count; phase++)
        {
            if (profiler.BytesIn(phase) != 0)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{phase} {profiler.BytesIn(phase)} B"));
        }
        parts.AddRange(profiler.Report()
            .Where(static l => l.StartsWith("  allocates:", StringComparison.Ordinal) || l.StartsWith("  [", StringComparison.Ordinal) && !l.EndsWith(" 0.00 B/frame", StringComparison.Ordinal))
            .Select(static l => l.Trim()));
        return parts.Count == 0 ? "outside the runtime's frame (drawing, the window)" : string.Join("; ", parts);
    }

    private static int Report(int[] levels, List<Plan> plans, int frames, string size, int quality, bool withSdk)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-levels{(withSdk ? string.Empty : " without the SDK")}: {size}, quality {quality}, seed {Seed}, autoplay, uncapped, {(withSdk ? "the SDK and the embedded GM server running" : "no SDK, no GM server")}, a first play of each level, then {Rounds} rounds of {WarmUpFrames} warm-up frames and {frames} measured; median round:"));
        var met = true;
        foreach (var level in levels)
        {
            var measured = plans.Where(p => p.Level == level && !p.WarmUp).ToList();
            var plain = BenchRun.Median(measured.Where(static p => !p.Debug).Select(static p => p.Run).ToList());
            var debug = BenchRun.Median(measured.Where(static p => p.Debug).Select(static p => p.Run).ToList());
            var share = BenchRun.MedianOf(measured.Where(static p => p.Debug)
                .Select(static p => p.Run.MedianMilliseconds <= 0 ? 0 : 1 - p.Off!.MedianMilliseconds / p.Run.MedianMilliseconds).ToList());
            Console.WriteLine("  " + plain.Describe());
            Console.WriteLine("  " + debug.Describe() + string.Create(CultureInfo.InvariantCulture, $"  debug view {share * 100:0}% of the frame"));
            met &= plain.FramesPerSecond >= GoalFps && plain.P99Milliseconds <= GoalP99Milliseconds && share <= GoalDebugShare;
            // bytes on every round, the frames drawn without the view between a debug run's own too
            foreach (var plan in measured)
            {
                foreach (var run in plan.Off is { } off ? new[] { plan.Run, off } : [plan.Run])
                {
                    if (run.QuietBytes == 0)
                        continue;
                    met = false;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {run.Name}, round {plan.Round + 1}: ") + run.DescribeAllocations());
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  goal: >= {GoalFps} fps and p99 <= {GoalP99Milliseconds} ms on the median round, 0 B a frame in steady play on every round, the debug view <= {GoalDebugShare * 100:0}% of the frame: {(met ? "goal met" : "GOAL MISSED")}"));
        return met ? 0 : 1;
    }
}
