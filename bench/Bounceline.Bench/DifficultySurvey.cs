/*
 * Plays the first match of each chosen level for each chosen seed in a headless game of its own,
 * then prints tables and a verdict on the difficulty curve. Run reads the options with TryParse,
 * collects one Match for each level and seed pair, and hands the whole list to Table and Judge.
 * Those two work from that list alone, so all matches must be played before either is called.
 * Winner ids carry the meaning throughout: 0 is the player's side, 1 and 2 the bots, and -1 a
 * match without a winner. Match times and the limit are game seconds from the host's clock; just
 * the closing total is real time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Levels;
using Bounceline.Scenes;

namespace Bounceline.Bench;

/// <summary>
/// How hard each level plays: the first match of every level for every seed, headless, as
/// `--headless --autoplay --seed S --level N` on a fresh installation plays it (or with nobody at the
/// controls, `--idle`). Prints who won and after how long, level by level, and whether the levels
/// make the curve the game wants: the autopilot winning at least 90 % of level 2, at most 40 % of
/// level 7, never more on a later level, and every match over within the time limit.
/// </summary>
public static class DifficultySurvey
{
    public const string Command = "survey";

    private const double FrameSeconds = 1.0 / 60.0;
    /// <summary>
    /// Both goals are percentages, and Judge applies them to the first and the last level surveyed,
    /// whichever levels those are.
    /// </summary>
    private const double EasiestGoal = 90;
    private const double HardestGoal = 40;

    public const string Usage =
        "survey [--levels A-B] [--seeds A-B] [--idle] [--limit SECONDS]   (defaults: levels 2-7, seeds 1-20, autopilot, 180 s)";

    /// <summary>The first match of one level for one seed: the winner's owner id (-1 none in time) and the game seconds it took.</summary>
    public readonly record struct Match(int Level, int Seed, int Winner, double Seconds);

    /// <summary>
    /// The result is the exit code: 0 when the goals are met, 1 when they are missed, 2 when the
    /// arguments can't be read, in which case no match is played.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out var levels, out var seeds, out var idle, out var limit, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var watch = Stopwatch.StartNew();
        var matches = new List<Match>();
        foreach (var level in levels)
        {
            foreach (var seed in seeds)
                matches.Add(Play(level, seed, autoplay: !idle, limit));
        }
        watch.Stop();
        Console.WriteLine(idle ? "First matches with nobody at the controls" : "First matches played by the autopilot");
        foreach (var line in Table(matches, levels, seeds))
            Console.WriteLine(line);
        var (met, verdict) = Judge(matches, levels, idle, limit);
        Console.WriteLine();
        foreach (var line in verdict)
            Console.WriteLine(line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{matches.Count} matches in {watch.Elapsed.TotalSeconds:0.0} s"));
        return met ? 0 : 1;
    }

    /// <summary>Plays the first match of level <paramref name="level"/> with seed <paramref name="seed"/> until a side wins or the limit passes.</summary>
    public static Match Play(int level, int seed, bool autoplay, double limitSeconds)
    {
        // Each match gets a new log, preferences-free options and host, disposed on return, so no
        // host is carried over to the next seed or level.
        using var log = new PlatformLog(console: false);
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = FrameSeconds, Seed = seed, Log = log, DrawOverlay = false });
        Level? built = null;
        // The callback can come again if a level is built anew; ??= keeps the first one, as the
        // survey is about first matches.
        LevelScene.RegisterAll(host.Runtime, new LevelSceneOptions { Autoplay = autoplay, AutoplaySeed = seed }, level, l => built ??= l);
        host.Start(LevelCatalog.BootBuildIndex);
        // The game starts in the boot scene, so frames must pass before the level exists. The wait
        // ends at 5 game seconds, and a level not built by then counts as a match with no winner
        // and a time of 0.
        while (built is null && host.Clock.TimeAsDouble < 5)
            host.Step();
        if (built is null)
            return new Match(level, seed, -1, 0);
        var gm = built.GameManager;
        // Counting starts once the level is built, so boot time uses up none of the limit.
        var start = host.Clock.TimeAsDouble;
        var end = start + limitSeconds;
        // The limit is looked at between frames, so an undecided match stops on the first frame at
        // or past it and its time can exceed the limit by up to a frame.
        while (!gm.IsDecided && host.Clock.TimeAsDouble < end)
            host.Step();
        return new Match(level, seed, gm.IsDecided ? gm.Winner : -1, host.Clock.TimeAsDouble - start);
    }

    /// <summary>
    /// Lazy: rows are made as Run prints them. Needs at least one level and one seed, and a match
    /// for each pair, or the indexing and First below throw.
    /// </summary>
    private static IEnumerable<string> Table(List<Match> matches, int[] levels, int[] seeds)
    {
        yield return "";
        yield return "| level | player wins | bot 1 | bot 2 | no winner | median s | longest s |";
        yield return "|---:|---:|---:|---:|---:|---:|---:|";
        foreach (var level in levels)
        {
            var of = matches.Where(m => m.Level == level).ToList();
            // Sorted so that the middle entry is the median and the last the longest. With an even
            // count the upper middle is taken: of 20 matches, index 10, the 11th shortest.
            // Undecided matches count with the time they ran.
            var seconds = of.Select(static m => m.Seconds).Order().ToList();
            yield return string.Create(CultureInfo.InvariantCulture,
                $"| {level} | {Count(of, 0)} ({WinRate(of):0} %) | {Count(of, 1)} | {Count(of, 2)} | {Count(of, -1)} | {seconds[seconds.Count / 2]:0} | {seconds[^1]:0} |");
        }
        yield return "";
        var header = new StringBuilder("| seed |");
        var rule = new StringBuilder("|---:|");
        foreach (var level in levels)
        {
            header.Append(CultureInfo.InvariantCulture, $" level {level} |");
            rule.Append("---|");
        }
        yield return header.ToString();
        yield return rule.ToString();
        foreach (var seed in seeds)
        {
            var row = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"| {seed} |"));
            foreach (var level in levels)
            {
                var m = matches.First(x => x.Level == level && x.Seed == seed);
                var who = m.Winner switch { 0 => "win", 1 => "bot 1", 2 => "bot 2", _ => "none" };
                row.Append(CultureInfo.InvariantCulture, $" {who} {m.Seconds:0} s |");
            }
            yield return row.ToString();
        }
    }

    /// <summary>
    /// Met needs a winner in every match and, where the curve is judged, the curve too. The lines
    /// are the verdict in words.
    /// </summary>
    private static (bool Met, List<string> Lines) Judge(List<Match> matches, int[] levels, bool idle, double limit)
    {
        var lines = new List<string>();
        var open = matches.Where(static m => m.Winner < 0).ToList();
        var met = open.Count == 0;
        lines.Add(open.Count == 0
            ? string.Create(CultureInfo.InvariantCulture, $"every match ended with a winner within {limit:0} s")
            : string.Create(CultureInfo.InvariantCulture, $"NO WINNER within {limit:0} s: ")
                + string.Join(", ", open.Select(static m => string.Create(CultureInfo.InvariantCulture, $"level {m.Level} seed {m.Seed}"))));
        // A win rate says nothing about the autopilot when nobody plays, and a curve needs two
        // levels, so here the time limit alone decides.
        if (idle || levels.Length < 2)
            return (met, lines);
        var rates = levels.Select(l => WinRate(matches.Where(m => m.Level == l).ToList())).ToArray();
        // Pairs each rate with the next level's. Rates of 95, 80, 80, 40 give (95, 80), (80, 80),
        // (80, 40) and pass, as equal neighbours are allowed; 95, 60, 70 fails at (60, 70).
        var falling = rates.Zip(rates.Skip(1)).All(static p => p.Second <= p.First);
        var curve = rates[0] >= EasiestGoal && rates[^1] <= HardestGoal && falling;
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"win rate by level {string.Join(", ", rates.Select(static r => r.ToString("0", CultureInfo.InvariantCulture)))} %: ")
            + (curve
                ? "a falling curve within the goal"
                : string.Create(CultureInfo.InvariantCulture, $"MISSES the goal (at least {EasiestGoal:0} % first, at most {HardestGoal:0} % last, never rising)")));
        return (met && curve, lines);
    }

    private static int Count(List<Match> matches, int winner) => matches.Count(m => m.Winner == winner);

    /// <summary>
    /// Percentage won by side 0. Undecided matches stay in the divisor, so they lower the rate: 9
    /// wins of 10 give 90 even if the tenth had no winner.
    /// </summary>
    private static double WinRate(List<Match> matches) => matches.Count == 0 ? 0 : 100.0 * Count(matches, 0) / matches.Count;

    /// <summary>
    /// The defaults are set first and each option overwrites its own, so a repeated option's last
    /// value wins. On false, error holds the message and the caller must not use the other values.
    /// </summary>
    private static bool TryParse(string[] args, out int[] levels, out int[] seeds, out bool idle, out double limit, out string error)
    {
        levels = Range(2, 7);
        seeds = Range(1, 20);
        idle = false;
        limit = 180;
        error = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--idle":
                    idle = true;
                    // Takes no value, so this skips the extra i++ below; otherwise the option
                    // after --idle would be lost.
                    continue;
                // A value that fails the guard falls through to default, so a bad value and an
                // unknown option end in the same error.
                case "--levels" when TryRange(value, 1, LevelCatalog.LastBuildIndex, out var l):
                    levels = l;
                    break;
                case "--seeds" when TryRange(value, int.MinValue, int.MaxValue, out var s):
                    seeds = s;
                    break;
                case "--limit" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0:
                    limit = seconds;
                    break;
                default:
                    error = $"survey: bad option or value '{args[i]}{(value is null ? string.Empty : " " + value)}'";
                    return false;
            }
            // Steps over the value just used, so that it isn't read as an option.
            i++;
        }
        return true;
    }

    // "A-B" or "A"
    private static bool TryRange(string? text, int min, int max, out int[] values)
    {
        values = [];
        if (text is null)
            return false;
        // The search starts at index 1 so that a leading minus is read as a sign: "-5-3" splits
        // into -5 and 3.
        var dash = text.IndexOf('-', 1);
        var from = dash < 0 ? text : text[..dash];
        var to = dash < 0 ? text : text[(dash + 1)..];
        // Both ends are included and must lie within min and max. The difference is taken as long
        // because seeds may span the whole int range, where an int subtraction would overflow.
        if (!int.TryParse(from, NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(to, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)
            || a > b || a < min || b > max || (long)b - a > 10_000)
            return false;
        values = Range(a, b);
        return true;
    }

    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();
}
