/*
 * Writes a made-up past for one game into a store. FillAsync first settles which A/B test the
 * players join, then runs PlayAsync for up to 48 player indexes at a time. PlayAsync installs one
 * player at a random moment, draws the days it returns, sorts the resulting runs and walks through
 * them in order, so the level reached and any held-back session time carry from run to run. Each
 * player draws from a Random of its own, and the progress counter the tasks share is changed
 * atomically.
 */
using System.Globalization;
using Bounceline.GmServer.Store;
using Bounceline.GmServer.Tracker;

namespace Bounceline.GmServer.Demo;

/// <summary>How much synthetic history to make: players, days (ending today, UTC) and the seed that makes it the same every time.</summary>
public sealed record DemoDataOptions(int Players, int Days, int Seed = 1)
{
    public const int DefaultPlayers = 2000;
    public const int DefaultDays = 30;
}

/// <summary>
/// Fills a store with a game's synthetic history through the same writes the tracker makes:
/// installs spread over the days, runs (an initialize each) with session entries, level
/// attempts whose win rate falls with the level, an A/B test of two groups of which the second
/// keeps more players, and quality reports from a few device models. A few runs' session time
/// arrives with the next run, as an offline player's does.
/// </summary>
public static class DemoHistory
{
    public const int AbTestId = 1;

    /// <summary>What the second group gets on top of the game's remote settings.</summary>
    public const string GroupTwoOverrides = """{"tutorialHints":true,"firstLevelBots":1}""";

    private static readonly (string Model, string Os, int Quality, int Fps)[] Devices =
    [
        ("Pixel 7", "Android 14", 8, 58), ("Galaxy A14", "Android 13", 4, 34), ("iPhone 13", "iOS 17.2", 9, 60),
        ("Redmi Note 12", "Android 13", 5, 41), ("Desktop PC", "Linux 6.1", 10, 60),
    ];

    /// <summary>
    /// Shares by index in Devices, so the two arrays must keep the same length and order. PlayAsync
    /// also singles out device 2 by its index.
    /// </summary>
    private static readonly double[] DeviceShare = [0.22, 0.26, 0.2, 0.2, 0.12];

    public static async Task FillAsync(IGmStore store, GameDirectory games, int gameId, DemoDataOptions options, DateTimeOffset now, Action<string>? progress = null)
    {
        // The store must also implement IAnalyticsStore; otherwise the cast throws before anything
        // is written.
        var analytics = (IAnalyticsStore)store;
        if (games.Find(gameId) is { AbTestId: 0 })
            await games.SaveAbTestAsync(gameId, AbTestId, 2).ConfigureAwait(false);
        var game = games.Find(gameId) ?? throw new InvalidOperationException($"no game {gameId}");
        var abTestId = game.AbTestGroups >= 2 ? game.AbTestId : 0;
        if (abTestId == AbTestId)
        {
            await analytics.SaveAbGroupSettingsAsync(gameId, abTestId, 2, GroupTwoOverrides).ConfigureAwait(false);
            await games.ReloadAsync().ConfigureAwait(false);
        }
        var nowMs = now.ToUnixTimeMilliseconds();
        var today = now.UtcDateTime.Date;
        // Today counts as one of the days, so 30 days start at midnight UTC 29 days ago.
        var firstDay = new DateTimeOffset(today.AddDays(-(options.Days - 1)), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var done = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (i, _) =>
        {
            var random = new Random(HashCode.Combine(options.Seed, i));
            await PlayAsync(store, game, abTestId, options.Seed, i, random, firstDay, nowMs).ConfigureAwait(false);
            var n = Interlocked.Increment(ref done);
            // With 2000 players this reports every 200; Math.Max keeps the divisor from being zero
            // below 10 players.
            if (n % Math.Max(1, options.Players / 10) == 0)
                progress?.Invoke($"{n} of {options.Players} players");
        }).ConfigureAwait(false);
    }

    private const long DayMs = 86_400_000;

    private static async Task PlayAsync(IGmStore store, GameRecord game, int abTestId, int seed, int index, Random random, long firstDay, long now)
    {
        var install = firstDay + (long)(random.NextDouble() * (now - firstDay));
        var d = Pick(random, DeviceShare);
        var (model, os, quality, fps) = Devices[d];
        var device = new DeviceFacts($"demo-{seed}-{index}", d == 2 ? 1 : 0, 1, 0, "English", model, os, "1.2", null, null, null);
        var registration = await store.RegisterPlayerAsync(game.Id, device, abTestId, id => AbTestSplit.GroupOf(id, abTestId, game.AbTestGroups), install)
            .ConfigureAwait(false);
        var player = registration.PlayerId;
        // The same split function as in the callback above, so this is the group the callback
        // gives for this id; 0 means no test.
        var group = abTestId == 0 ? 0 : AbTestSplit.GroupOf(player, abTestId, game.AbTestGroups);
        if (group != 0)
            await store.SaveReportedAbTestAsync(game.Id, player, abTestId, group, install + 2000).ConfigureAwait(false);
        var settled = Math.Clamp(quality + random.Next(-2, 2), 1, 10);
        await store.AddPerformanceAsync(game.Id, new PerformanceReport(model, os, settled,
            Math.Max(10, fps - random.Next(5, 25)), Math.Clamp(fps + random.Next(-8, 3), 10, 60)), install + 60_000).ConfigureAwait(false);

        // the run starts; later runs on the days this player comes back
        var runs = new List<long> { install };
        var keen = 0.4 + random.NextDouble() * 1.2;
        var keep = group == 2 ? 0.5 : 0.42;
        var installDay = install / DayMs;
        for (var day = installDay; day * DayMs <= now; day++)
        {
            var n = day - installDay;
            // The chance of returning falls with the square root of the days since install: with
            // keen at 1, a keep of 0.42 gives 42% on day 1 and 21% on day 4, while group 2's 0.5
            // gives 50% and 25%.
            var active = n == 0 || random.NextDouble() < Math.Min(0.95, keep * keen * Math.Pow(n, -0.5));
            if (!active)
                continue;
            var count = 1 + (random.NextDouble() < 0.35 ? 1 : 0) + (random.NextDouble() < 0.1 ? 1 : 0);
            // The install is already the first run of day 0, so that day draws only the extra
            // ones.
            for (var r = n == 0 ? 1 : 0; r < count; r++)
            {
                var start = day * DayMs + (long)(random.NextDouble() * DayMs);
                // Times before the install or after now are dropped, so an active day can end up
                // with no run.
                if (start > install && start < now)
                    runs.Add(start);
            }
        }
        // Each run ends before the next one starts, so the list must be in order; the install
        // stays first because the others are later.
        runs.Sort();
        var level = 1;
        List<SessionEntry>? late = null;
        for (var r = 0; r < runs.Count; r++)
        {
            var start = runs[r];
            if (r > 0)
                await store.RegisterPlayerAsync(game.Id, device, abTestId, id => AbTestSplit.GroupOf(id, abTestId, game.AbTestGroups), start).ConfigureAwait(false);
            var end = r + 1 < runs.Count ? runs[r + 1] : now;
            // Two seconds are kept free so that this run's data, sent half a second after its end,
            // comes before the next initialize.
            var room = (end - start) / 1000 - 2;
            if (room < 5)
                continue;
            // Log-normal length with a median of 220 s; one deviation up gives about 490 s, one
            // down about 99 s, before the limits apply.
            var length = (int)Math.Clamp(Math.Exp(Math.Log(220) + 0.8 * Normal(random)), 5, Math.Min(3600, room));
            var entries = new List<SessionEntry>();
            // One entry per started 120 s, three at most: 220 s gives two entries of 110 s. An
            // entry holds only its own part, so together they add up to the length.
            var pieces = Math.Clamp((length + 119) / 120, 1, 3);
            var covered = 0;
            for (var p = 1; p <= pieces; p++)
            {
                var upTo = length * p / pieces;
                var at = (start + upTo * 1000L) / 1000;
                entries.Add(new SessionEntry($"{player}_{at.ToString(CultureInfo.InvariantCulture)}", upTo - covered, "{}"));
                covered = upTo;
            }
            var sentAt = start + length * 1000L + 500;
            // what an offline run kept is sent by the next one
            if (late is not null)
            {
                await store.AddSessionEntriesAsync(game.Id, player, late, start + 1500).ConfigureAwait(false);
                late = null;
            }
            // About 6% of runs hold their entries back; the last run does not, as no later one
            // would send them.
            if (r + 1 < runs.Count && random.NextDouble() < 0.06)
                late = entries;
            else
                await store.AddSessionEntriesAsync(game.Id, player, entries, sentAt).ConfigureAwait(false);

            var steps = new Dictionary<(string, int), (int Count, int Seconds)>();
            if (r == 0)
                steps[("GameStart", 1)] = (1, 2 + random.Next(6));
            var left = length;
            while (left > 15)
            {
                var seconds = Math.Max(8, (int)((18 + 6 * level) * (0.6 + random.NextDouble() * 0.8)));
                if (seconds > left)
                    break;
                left -= seconds;
                // The win rate is 85% at level 1, 7 points less per level, and 10% from level 12
                // on.
                var won = random.NextDouble() < Math.Max(0.1, 0.85 - 0.07 * (level - 1));
                var key = ($"L{level:000}", won ? 1 : 0);
                var (c, s) = steps.GetValueOrDefault(key);
                steps[key] = (c + 1, s + seconds);
                if (won)
                    level++;
            }
            if (steps.Count > 0)
            {
                await store.AddProgressAsync(game.Id, player, steps.Select(s => new ProgressStep(s.Key.Item1, s.Value.Count, s.Value.Seconds, s.Key.Item2)).ToList(),
                    sentAt).ConfigureAwait(false);
            }
        }
    }

    private static int Pick(Random random, double[] shares)
    {
        var x = random.NextDouble() * shares.Sum();
        for (var i = 0; i < shares.Length; i++)
        {
            x -= shares[i];
            if (x < 0)
                return i;
        }
        // Reached only if rounding leaves x at zero or above after the last share.
        return shares.Length - 1;
    }

    /// <summary>
    /// Box-Muller: a standard normal value from two uniform ones. 1 - NextDouble() is never 0,
    /// which keeps the logarithm finite.
    /// </summary>
    private static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
