using System.Diagnostics;
using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.Scenes;

namespace Bounceline.Bench;

/// <summary>
/// Whole autoplay matches headless on one core, one after another in one session as a player plays
/// them: the three sides, their balls, the obstacles and the physics all active. Frames per second of
/// each match after a first one that warms the code and the pools up, and the bytes allocated per
/// frame over their play: over all frames, and over the frames of steady play, which logged no text
/// not logged before and started no routine (an event's own cost shows as the difference); the goal
/// is 0 for steady play.
/// </summary>
public sealed class AutoplayMatchBenchmark : IBenchmark
{
    private const double GoalFps = 20_000;
    // BOUNCELINE_LEVEL=N plays another level than the fourth
    private static readonly int BuildIndex = int.TryParse(Environment.GetEnvironmentVariable("BOUNCELINE_LEVEL"), out var level) && level >= 1
        ? LevelCatalog.BuildIndexForLevel(level)
        : LevelCatalog.BuildIndexForLevel(4);
    private const int Seed = 3;
    private const double MatchLimitSeconds = 300;
    // BOUNCELINE_MATCHES=N measures N matches instead of nine (a longer run for a profiler to sample)
    private static readonly int MeasuredMatches = int.TryParse(Environment.GetEnvironmentVariable("BOUNCELINE_MATCHES"), out var matches) && matches >= 1
        ? matches
        : 9;

    // a scene load builds the level and its first frames start it: that is loading, not play
    private const int LoadFrames = 10;

    public string Name => "autoplay-match";

    public string Description => "headless autoplay matches with all sides, balls and physics (goal: >= 20,000 fps, 0 B per frame of steady play)";

    public BenchResult Run()
    {
        var pinned = PinToOneCore(out var before);
        try
        {
            return Measure(pinned);
        }
        finally
        {
            if (pinned >= 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                Process.GetCurrentProcess().ProcessorAffinity = before;
        }
    }

    // one core, as the goal is stated: the match thread stays on the processor it is on now
    private static int PinToOneCore(out nint before)
    {
        before = 0;
        var core = Thread.GetCurrentProcessorId();
        if (core is < 0 or > 62 || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            return -1;
        try
        {
            var process = Process.GetCurrentProcess();
            before = process.ProcessorAffinity;
            process.ProcessorAffinity = (nint)(1L << core);
            return core;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            return -1;
        }
    }

    private BenchResult Measure(int core)
    {
        using var session = new Session();
        session.Play(null);
        var fps = new List<double>(MeasuredMatches);
        var results = new List<MatchResult>(MeasuredMatches);
        for (var run = 0; run < MeasuredMatches; run++)
        {
            var r = session.Play(null);
            results.Add(r);
            fps.Add(r.Seconds > 0 ? r.Frames / r.Seconds : 0);
        }
        fps.Sort();
        var median = fps[fps.Count / 2];
        var all = new Allocation(results.Sum(static r => r.All.Bytes), results.Sum(static r => r.All.Frames));
        var quiet = new Allocation(results.Sum(static r => r.Quiet.Bytes), results.Sum(static r => r.Quiet.Frames));
        var met = median >= GoalFps && quiet.Bytes == 0 && results.All(static r => r.Decided);
        var lines = new List<string>
        {
            core >= 0 ? $"on core {core}" : "on whatever core the system gives (could not pin to one)",
            string.Create(CultureInfo.InvariantCulture, $"{MeasuredMatches} matches after a warm-up one, {results.Average(static r => r.Frames):0} frames each on average: median {median:0} frames per second (slowest {fps[0]:0}, fastest {fps[^1]:0})"),
            string.Create(CultureInfo.InvariantCulture, $"{quiet.PerFrame:0.##} bytes allocated per frame over the {quiet.Frames} frames of steady play (no new log text, no routine started)"),
            string.Create(CultureInfo.InvariantCulture, $"{all.PerFrame:0.##} bytes allocated per frame over all {all.Frames} frames of play (events included)"),
            "winners: " + string.Join(", ", results.Select(static r => r.Decided ? r.Winner : "none within the limit")),
            "frames by match: " + string.Join(", ", results.Select(static r => r.Frames.ToString(CultureInfo.InvariantCulture))),
            // a change that keeps the game as it was keeps these, bit for bit
            "poses at the end by match: " + string.Join(", ", results.Select(static r => r.Poses.ToString("x16", CultureInfo.InvariantCulture))),
            "bytes allocated in frames of steady play, match by match: " + string.Join(", ", results.Select(static r => r.Quiet.Bytes.ToString(CultureInfo.InvariantCulture))),
        };
        // BOUNCELINE_PROFILE=1 adds where a frame's time goes, from one more match (the accounting costs a little)
        if (Environment.GetEnvironmentVariable("BOUNCELINE_PROFILE") == "1")
        {
            var profiler = new FrameProfiler { PerComponentType = true };
            session.Play(profiler);
            lines.AddRange(profiler.Report());
        }
        // BOUNCELINE_ALLOCATIONS=1 replays the session and accounts, frame by frame, the frames of play that
        // allocated without logging (a seeded session repeats exactly)
        if (Environment.GetEnvironmentVariable("BOUNCELINE_ALLOCATIONS") == "1")
            lines.AddRange(FindAllocations());
        return new BenchResult(met, lines);
    }

    private static IEnumerable<string> FindAllocations()
    {
        var found = new List<long>();
        // the match to look at: BOUNCELINE_ALLOCATIONS_MATCH=N (1 the first measured one)
        var match = int.TryParse(Environment.GetEnvironmentVariable("BOUNCELINE_ALLOCATIONS_MATCH"), out var m) && m > 0 ? m : 1;
        using (var first = new Session())
        {
            for (var i = 0; i < match; i++)
                first.Play(null);
            first.Play(null, found);
        }
        var lines = new List<string> { $"{found.Count} frames of measured match {match} allocated in steady play" };
        var profiler = new FrameProfiler { PerComponentType = true };
        using var replay = new Session();
        // the matches before also fill the profiler's own tables, which then allocate no more
        for (var i = 0; i < match; i++)
            replay.Play(profiler);
        profiler.Reset();
        replay.Play(profiler, profileOnly: new HashSet<long>(found), afterProfiledFrame: frame =>
        {
            lines.Add($"frame {frame}:");
            lines.AddRange(profiler.Report().Where(static l => !l.EndsWith(" 0.00 B/frame", StringComparison.Ordinal)).Select(static l => "  " + l));
            profiler.Reset();
        });
        return lines;
    }

    /// <summary>Bytes allocated over a number of frames.</summary>
    private readonly record struct Allocation(long Bytes, int Frames)
    {
        public double PerFrame => Frames > 0 ? (double)Bytes / Frames : double.NaN;
    }

    private sealed record MatchResult(long Frames, double Seconds, bool Decided, string Winner, Allocation All, Allocation Quiet, ulong Poses);

    /// <summary>One headless game: each match loads the level anew in the same runtime.</summary>
    private sealed class Session : IDisposable
    {
        private readonly HeadlessHost _host;
        private Level? _level;
        private int _linesLogged;
        // a text logged before is no event: a fixed text, or one the log made once and reuses
        private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
        private int _newTexts;
        private string _lastWin = string.Empty;
        private bool _started;

        public Session()
        {
            GameManager.handle = null;
            var log = new PlatformLog(console: false);
            log.LineLogged += line =>
            {
                _linesLogged++;
                if (_texts.Add(line.Text))
                    _newTexts++;
                if (line.Text.EndsWith(" win", StringComparison.Ordinal))
                    _lastWin = line.Text;
            };
            _host = new HeadlessHost(new HeadlessOptions { Seed = Seed, Log = log, DrawOverlay = false });
            LevelScene.RegisterAll(_host.Runtime, new LevelSceneOptions { Autoplay = true, AutoplaySeed = Seed }, built: l => _level = l);
        }

        public MatchResult Play(FrameProfiler? profiler, List<long>? quietAllocatingFrames = null,
            HashSet<long>? profileOnly = null, Action<long>? afterProfiledFrame = null)
        {
            if (!_started)
            {
                _started = true;
                _host.Start(BuildIndex);
            }
            else
            {
                // as the restart button does
                _host.Scenes.LoadScene(BuildIndex);
                _host.Step();
            }
            var gm = _level!.GameManager;
            _host.Runtime.Profiler = profileOnly is null ? profiler : null;
            var limit = (long)(MatchLimitSeconds * 60);
            long frames = 0;
            long allBytes = 0, quietBytes = 0;
            int allFrames = 0, quietFrames = 0;
            var watch = Stopwatch.StartNew();
            while (!gm.IsDecided && frames < limit)
            {
                // reading the counter costs the same in every frame, measured or not
                var before = GC.GetAllocatedBytesForCurrentThread();
                var newTextsBefore = _newTexts;
                var routinesBefore = _host.Runtime.Routines.Started;
                if (profileOnly is not null)
                    _host.Runtime.Profiler = profileOnly.Contains(frames) ? profiler : null;
                _host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var play = frames >= LoadFrames;
                // a frame that logged a new text or started a routine is one of an event: the text and
                // the routine's own objects are its cost
                var steady = _newTexts == newTextsBefore && _host.Runtime.Routines.Started == routinesBefore;
                if (play && bytes > 0 && steady)
                    quietAllocatingFrames?.Add(frames);
                if (profileOnly is not null && profileOnly.Contains(frames))
                    afterProfiledFrame?.Invoke(frames);
                frames++;
                if (!play)
                    continue;
                allBytes += bytes;
                allFrames++;
                if (steady)
                {
                    quietBytes += bytes;
                    quietFrames++;
                }
            }
            watch.Stop();
            _host.Runtime.Profiler = null;
            return new MatchResult(frames, watch.Elapsed.TotalSeconds, gm.IsDecided, _lastWin,
                new Allocation(allBytes, allFrames), new Allocation(quietBytes, quietFrames), PoseHash());
        }

        // every object's world pose, bit for bit (FNV-1a over the floats)
        private ulong PoseHash()
        {
            var hash = 14695981039346656037UL;
            void Add(float v)
            {
                hash ^= BitConverter.SingleToUInt32Bits(v);
                hash *= 1099511628211UL;
            }
            foreach (var go in _host.Runtime.Objects)
            {
                var t = go.Transform;
                var p = t.Position;
                var q = t.Rotation;
                Add(p.X);
                Add(p.Y);
                Add(p.Z);
                Add(q.X);
                Add(q.Y);
                Add(q.Z);
                Add(q.W);
            }
            return hash;
        }

        public void Dispose() => _host.Dispose();
    }
}
