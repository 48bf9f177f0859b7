using System.Globalization;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Analytics;

/// <summary>One install cohort's classic retention: the share active on exactly day N after install; null where that day has not come.</summary>
public sealed record RetentionRow(DateOnly Cohort, long Players, double? D1, double? D3, double? D7, double? D14, double? D30);

/// <summary>A level of the funnel, named as the game shows it ("Level 3") beside its step ("L003").</summary>
public sealed record FunnelRow(string Step, int Level, string Name, long PlayersReached, long PlayersWon, long Attempts, long Wins, double? DropOff,
    double? AttemptsPerWin, double MedianSeconds);

/// <summary>The funnel: first runs (the GameStart step's players), the levels in order, and any other steps as reported.</summary>
public sealed record Funnel(long FirstRuns, IReadOnlyList<FunnelRow> Levels, IReadOnlyList<FunnelStep> OtherSteps);

/// <summary>One A/B group's results, and (for every group after the first) the differences to the first group.</summary>
public sealed record AbGroupResult(int Group, string Name, long Players, Estimate? Day1, Estimate? Day7, Estimate? PlaySeconds, Estimate? FurthestLevel,
    Estimate? Day1Difference, Estimate? Day7Difference, Estimate? PlaySecondsDifference, Estimate? FurthestLevelDifference, IReadOnlyList<string> Reading);

/// <summary>The figures the pages and the data API show, made from the store's rows alike for both.</summary>
public static class Figures
{
    public static readonly int[] RetentionColumns = [1, 3, 7, 14, 30];

    /// <summary>The share of the cohort active on day N, or null when day N comes after <paramref name="today"/>.</summary>
    public static double? Share(RetentionCohort cohort, int n, DateOnly today) =>
        cohort.Cohort.AddDays(n) > today || cohort.Players == 0 ? null : (double)cohort.ActiveOnDay.GetValueOrDefault(n) / cohort.Players;

    public static IReadOnlyList<RetentionRow> Retention(IReadOnlyList<RetentionCohort> cohorts, DateOnly today) =>
        cohorts.Select(c => new RetentionRow(c.Cohort, c.Players, Share(c, 1, today), Share(c, 3, today), Share(c, 7, today), Share(c, 14, today), Share(c, 30, today)))
            .ToList();

    /// <summary>Day N's retention over all cohorts whose day N has come (players active on day N / their players), N = 1 to 30; null where none has.</summary>
    public static IReadOnlyList<(int Day, double? Share, long Players)> Curve(IReadOnlyList<RetentionCohort> cohorts, DateOnly today) =>
        Enumerable.Range(1, AnalyticsSchema.RetentionDays).Select(n =>
        {
            var reachable = cohorts.Where(c => c.Cohort.AddDays(n) <= today).ToList();
            var players = reachable.Sum(c => c.Players);
            return (n, players == 0 ? (double?)null : (double)reachable.Sum(c => c.ActiveOnDay.GetValueOrDefault(n)) / players, players);
        }).ToList();

    public static string LevelName(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    public static Funnel Funnel(IReadOnlyList<FunnelStep> steps)
    {
        var levels = new List<FunnelRow>();
        FunnelStep? before = null;
        foreach (var step in steps.Where(s => s.Level is not null))
        {
            levels.Add(new FunnelRow(step.StepName, step.Level!.Value, LevelName(step.Level.Value), step.PlayersReached, step.PlayersWon, step.Attempts, step.Wins,
                before is null || before.PlayersReached == 0 ? null : 1 - (double)step.PlayersReached / before.PlayersReached,
                step.Wins == 0 ? null : (double)step.Attempts / step.Wins, step.MedianSeconds));
            before = step;
        }
        var gameStart = steps.FirstOrDefault(s => s.StepName == "GameStart");
        return new Funnel(gameStart?.PlayersReached ?? 0, levels, steps.Where(s => s.Level is null && s.StepName != "GameStart").ToList());
    }

    /// <summary>Groups are shown as letters: group 1 is A, group 2 is B.</summary>
    public static string GroupName(int group) =>
        group is >= 1 and <= 26 ? "group " + (char)('A' + group - 1) : "group " + group.ToString(CultureInfo.InvariantCulture);

    public static IReadOnlyList<AbGroupResult> AbTest(IReadOnlyList<AbGroupFigures> groups)
    {
        var results = new List<AbGroupResult>();
        AbGroupFigures? first = null;
        foreach (var g in groups)
        {
            var day1 = Intervals.Wilson(g.Day1Active, g.Day1Eligible);
            var day7 = Intervals.Wilson(g.Day7Active, g.Day7Eligible);
            var seconds = Intervals.Mean(g.SumSeconds, g.SumSquaredSeconds, g.Players);
            var level = Intervals.Mean(g.SumLevel, g.SumSquaredLevel, g.Players);
            Estimate? d1 = null, d7 = null, dSeconds = null, dLevel = null;
            var reading = new List<string>();
            if (first is not null)
            {
                var name = GroupName(g.Group);
                if (day1 is { } b1 && Intervals.Wilson(first.Day1Active, first.Day1Eligible) is { } a1)
                    reading.Add(Share(name, "on day 1", (d1 = Intervals.ShareDifference(a1, b1)).Value));
                if (day7 is { } b7 && Intervals.Wilson(first.Day7Active, first.Day7Eligible) is { } a7)
                    reading.Add(Share(name, "on day 7", (d7 = Intervals.ShareDifference(a7, b7)).Value));
                if (g.Players > 0 && first.Players > 0)
                {
                    dSeconds = Intervals.MeanDifference((first.SumSeconds, first.SumSquaredSeconds, first.Players), (g.SumSeconds, g.SumSquaredSeconds, g.Players));
                    reading.Add(Mean(name, "plays", dSeconds.Value, v => (v / 60).ToString("0.0", CultureInfo.InvariantCulture), "minutes", "per player"));
                    dLevel = Intervals.MeanDifference((first.SumLevel, first.SumSquaredLevel, first.Players), (g.SumLevel, g.SumSquaredLevel, g.Players));
                    reading.Add(Mean(name, "reaches", dLevel.Value, v => v.ToString("0.00", CultureInfo.InvariantCulture), "levels", "further per player"));
                }
            }
            first ??= g;
            results.Add(new AbGroupResult(g.Group, GroupName(g.Group), g.Players, day1, day7, seconds, level, d1, d7, dSeconds, dLevel, reading));
        }
        return results;
    }

    private static string Points(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Share(string group, string when, Estimate d)
    {
        var words = $"{group} keeps {Points(Math.Abs(d.Value))} points {(d.Value >= 0 ? "more" : "fewer")} players {when}, 95 % interval {Points(d.Low)} to {Points(d.High)}";
        return d.IncludesZero ? "not yet clear: " + words : words;
    }

    private static string Mean(string group, string verb, Estimate d, Func<double, string> number, string unit, string tail)
    {
        var more = d.Value >= 0 ? "more" : "fewer";
        var words = tail.StartsWith("further", StringComparison.Ordinal)
            ? $"{group} {verb} {number(Math.Abs(d.Value))} {unit} {(d.Value >= 0 ? "further" : "less far")} per player, 95 % interval {number(d.Low)} to {number(d.High)}"
            : $"{group} {verb} {number(Math.Abs(d.Value))} {unit} {more} {tail}, 95 % interval {number(d.Low)} to {number(d.High)}";
        return d.IncludesZero ? "not yet clear: " + words : words;
    }
}
