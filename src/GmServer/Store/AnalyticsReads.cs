/*
 * Runs grouped queries for one game on a connection passed in by the caller, which stays open, and
 * shapes the rows into figures in memory. Each public read goes through ForEachAsync, whose
 * callback fills arrays or dictionaries; several queries are then joined in C# by day, cohort,
 * step or device model. Days travel as whole numbers in SQL and as DateOnly outside, with DayOf
 * and DateOf converting between them, while time stamps are in milliseconds and divided by
 * 86,400,000 to get a day. The class keeps no state, so what a call returns depends on its
 * arguments and the database alone.
 */
using System.Data.Common;
using System.Globalization;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The dashboard's player figures, read from the tables the triggers keep (see
/// <see cref="AnalyticsSchema"/>) with SQL that SQLite and PostgreSQL read alike. Days are UTC
/// days counted from 1970-01-01.
/// </summary>
internal static class AnalyticsReads
{
    /// <summary>
    /// Goes through Convert because the two databases return different types for the same SQL: a
    /// SUM of bigint is a decimal from PostgreSQL and a long from SQLite. NULL, such as a SUM with
    /// nothing to add, reads as 0.
    /// </summary>
    private static long Long(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static double Double(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToDouble(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Calls the callback once per row, in the order the SQL gives. The callback sees the live
    /// reader and must copy out what it needs, since the next read replaces the row. Reader and
    /// command are disposed before the task completes, also when a callback throws, so the next
    /// query can use the same connection.
    /// </summary>
    private static async Task ForEachAsync(DbConnection connection, string sql, Action<DbDataReader> row, CancellationToken cancellationToken,
        params (string Name, object? Value)[] parameters)
    {
        var command = StoreReads.Command(connection, sql, parameters);
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    row(reader);
            }
        }
    }

    /// <summary>
    /// DayNumber counts from 0001-01-01, so the number of 1970-01-01 is the offset between the two
    /// scales: day 0 is that date and day 1 is 1970-01-02.
    /// </summary>
    public static DateOnly DateOf(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day);

    public static long DayOf(DateOnly date) => date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>The days from <paramref name="from"/> to <paramref name="to"/>, each with its figures (zeros where nothing happened).</summary>
    public static async Task<IReadOnlyList<DailyFigures>> DailyAsync(DbConnection connection, int gameId, DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        long first = DayOf(from), last = DayOf(to);
        // Both ends count, so the 1st to the 7th gives 7 slots. Slot i stands for day first + i in
        // each array below, and the queries must stay within the same bounds, or a callback would
        // index outside the array.
        var count = (int)(last - first + 1);
        var active = new long[count];
        var fresh = new long[count];
        // Holds run lengths with how often each occurred rather than one entry per run, which is
        // the form Median takes.
        var lengths = new List<(long Seconds, long Runs)>[count];
        for (var i = 0; i < count; i++)
            lengths[i] = [];
        // Counts rows as players, which holds as long as the table has one row per player and day.
        // Days without rows keep the array's 0.
        await ForEachAsync(connection, "SELECT day, COUNT(*) FROM player_days WHERE game_id = @game AND day BETWEEN @first AND @last GROUP BY day",
            r => active[Long(r, 0) - first] = Long(r, 1), cancellationToken, ("@game", gameId), ("@first", first), ("@last", last)).ConfigureAwait(false);
        // The upper bound is the first millisecond after the last day and is exclusive, so that
        // day counts in full and no row falls past the array. Comparing the bare column, not the
        // divided one, lets an index on it serve the range.
        await ForEachAsync(connection,
            "SELECT created_at / 86400000, COUNT(*) FROM players WHERE game_id = @game AND created_at >= @since AND created_at < @until GROUP BY created_at / 86400000",
            r => fresh[Long(r, 0) - first] = Long(r, 1), cancellationToken,
            ("@game", gameId), ("@since", first * 86_400_000), ("@until", (last + 1) * 86_400_000)).ConfigureAwait(false);
        await ForEachAsync(connection, "SELECT day, seconds, COUNT(*) FROM runs WHERE game_id = @game AND day BETWEEN @first AND @last GROUP BY day, seconds",
            r => lengths[Long(r, 0) - first].Add((Long(r, 1), Long(r, 2))), cancellationToken,
            ("@game", gameId), ("@first", first), ("@last", last)).ConfigureAwait(false);
        var weekly = await WindowActiveAsync(connection, gameId, first, last, 7, cancellationToken).ConfigureAwait(false);
        var monthly = await WindowActiveAsync(connection, gameId, first, last, 30, cancellationToken).ConfigureAwait(false);
        var days = new List<DailyFigures>(count);
        for (var i = 0; i < count; i++)
        {
            // Sums the multiplicities, not the entries: 60 s three times and 90 s once make 4 runs
            // and, further down, 270 seconds of play.
            var runs = lengths[i].Sum(l => l.Runs);
            days.Add(new DailyFigures(DateOf(first + i), active[i], fresh[i], runs, Median(lengths[i].Select(l => ((double)l.Seconds, l.Runs))),
                lengths[i].Sum(l => l.Seconds * l.Runs), weekly[i], monthly[i]));
        }
        return days;
    }

    /// <summary>
    /// Distinct players active in the <paramref name="window"/> days ending on each day: the sum
    /// of the cover changes up to that day (see the trigger that keeps them: each active day
    /// adds the days it newly covers).
    /// </summary>
    private static async Task<long[]> WindowActiveAsync(DbConnection connection, int gameId, long first, long last, int window, CancellationToken cancellationToken)
    {
        // Must be computed as in DailyAsync, which reads the result by the same slot numbers.
        var count = (int)(last - first + 1);
        var counts = new long[count];
        long running = 0;
        var filled = 0;
        // There is no lower bound on x: the changes before the first day make up the total it
        // starts with. The order by x is needed because the callback fills days forwards only. A
        // span without rows in the table gives zeros.
        await ForEachAsync(connection,
            "SELECT x, SUM(change) FROM cover_changes WHERE game_id = @game AND span = @window AND x <= @last GROUP BY x ORDER BY x",
            r =>
            {
                var x = Long(r, 0);
                // Days before x still have the old total, so they are filled before the change is
                // added; day x itself is filled later, with the change included. From day 100 on,
                // changes of +2 at 98, +1 at 101 and -1 at 103 give 2 for day 100, 3 for 101 and
                // 102, and 2 from 103.
                for (; filled < count && first + filled < x; filled++)
                    counts[filled] = running;
                running += Long(r, 1);
            }, cancellationToken, ("@game", gameId), ("@window", window), ("@last", last)).ConfigureAwait(false);
        // No change comes after the last row, so the remaining days keep its total; without rows
        // they are all 0.
        for (; filled < count; filled++)
            counts[filled] = running;
        return counts;
    }

    /// <summary>The median of values given with their multiplicities: the middle one, or the mean of the two middle ones.</summary>
    internal static double Median(IEnumerable<(double Value, long Count)> values)
    {
        // Entries may share a value, since sorting puts them side by side and the walk below adds
        // up their counts. Those with no count are dropped so that they can't be picked.
        var sorted = values.Where(v => v.Count > 0).OrderBy(v => v.Value).ToList();
        var total = sorted.Sum(v => v.Count);
        if (total == 0)
            return 0;
        double? lower = null;
        long seen = 0;
        // the (total + 1) / 2-th and the total / 2 + 1-th values, counted from 1
        long lowerRank = (total + 1) / 2, upperRank = total / 2 + 1;
        foreach (var (value, n) in sorted)
        {
            seen += n;
            // Takes the first value whose running count reaches the rank. With 10 twice, 20 once
            // and 30 once the ranks are 2 and 3: 10 reaches the lower, 20 the upper, and the
            // median is 15. For an odd total both ranks are equal, so the value is averaged with
            // itself.
            if (lower is null && seen >= lowerRank)
                lower = value;
            // The lower rank is never above the upper one, so lower is set by the time this holds.
            if (seen >= upperRank)
                return (lower!.Value + value) / 2;
        }
        return lower ?? 0;
    }

    /// <summary>The install cohorts from <paramref name="from"/> to <paramref name="to"/> with the players active N days later.</summary>
    public static async Task<IReadOnlyList<RetentionCohort>> RetentionAsync(DbConnection connection, int gameId, DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        long first = DayOf(from), last = DayOf(to);
        // Sorted by day, which puts the returned cohorts in date order without an ORDER BY.
        var sizes = new SortedDictionary<long, long>();
        var active = new Dictionary<long, Dictionary<int, long>>();
        await ForEachAsync(connection,
            "SELECT created_at / 86400000, COUNT(*) FROM players WHERE game_id = @game AND created_at >= @since AND created_at < @until GROUP BY created_at / 86400000",
            r => sizes[Long(r, 0)] = Long(r, 1), cancellationToken,
            ("@game", gameId), ("@since", first * 86_400_000), ("@until", (last + 1) * 86_400_000)).ConfigureAwait(false);
        // Groups by install day and days since then, so the inner dictionary maps n to players. An
        // n nobody was active on has no entry and must be read as 0.
        await ForEachAsync(connection, "SELECT cohort, n, COUNT(*) FROM retention_days WHERE game_id = @game AND cohort BETWEEN @first AND @last GROUP BY cohort, n",
            r =>
            {
                var cohort = Long(r, 0);
                if (!active.TryGetValue(cohort, out var days))
                    active[cohort] = days = [];
                days[(int)Long(r, 1)] = Long(r, 2);
            }, cancellationToken, ("@game", gameId), ("@first", first), ("@last", last)).ConfigureAwait(false);
        // The install counts decide which cohorts appear: a day without new players is left out,
        // unlike in DailyAsync, and a cohort nobody came back to gets an empty dictionary.
        return sizes.Select(s => new RetentionCohort(DateOf(s.Key), s.Value,
            active.TryGetValue(s.Key, out var days) ? days : new Dictionary<int, long>())).ToList();
    }

    /// <summary>Every step with its players, attempts and wins and the median attempt, GameStart first, then levels by number, then the rest by name.</summary>
    public static async Task<IReadOnlyList<FunnelStep>> FunnelAsync(DbConnection connection, int gameId, CancellationToken cancellationToken)
    {
        // Filled before the steps are read, because each step looks up its median here. Names
        // compare ordinally, so "l1" and "L1" stay apart.
        var lengths = new Dictionary<string, List<(double, long)>>(StringComparer.Ordinal);
        // a merged step of count n and d seconds stands for n attempts of d / n seconds each
        await ForEachAsync(connection, "SELECT step_name, step_duration, step_count, SUM(attempts) FROM level_attempt_lengths WHERE game_id = @game GROUP BY step_name, step_duration, step_count",
            r =>
            {
                var name = r.GetString(0);
                if (!lengths.TryGetValue(name, out var list))
                    lengths[name] = list = [];
                // The same length can arrive in several entries, 60 s over 2 attempts and 30 s
                // over 1, and needs no merging, as Median adds up equal values.
                list.Add((Double(r, 1) / Double(r, 2), Long(r, 3)));
            }, cancellationToken, ("@game", gameId)).ConfigureAwait(false);
        var steps = new List<FunnelStep>();
        // Each row counts as one player of the step. The CASE counts players with at least one
        // win, whereas the last sum counts wins, so a player who won three times adds 1 to the
        // former and 3 to the latter.
        await ForEachAsync(connection,
            """
            SELECT step_name, COUNT(*), SUM(CASE WHEN wins > 0 THEN 1 ELSE 0 END), SUM(attempts), SUM(wins)
            FROM level_players WHERE game_id = @game GROUP BY step_name
            """,
            r =>
            {
                var name = r.GetString(0);
                // A step without recorded lengths keeps its counts and gets a median of 0.
                steps.Add(new FunnelStep(name, LevelOf(name), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4),
                    lengths.TryGetValue(name, out var list) ? Median(list) : 0));
            }, cancellationToken, ("@game", gameId)).ConfigureAwait(false);
        // Sorted here rather than in SQL, so the order doesn't depend on the database's collation;
        // names decide only between steps of equal rank.
        return steps.OrderBy(s => StoreReads.StepOrder(s.StepName)).ThenBy(s => s.StepName, StringComparer.Ordinal).ToList();
    }

    /// <summary>The level of a step named "L" and its number ("L007" is level 7); null for any other name.</summary>
    public static int? LevelOf(string stepName) =>
        stepName.Length > 1 && stepName[0] == 'L' && int.TryParse(stepName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level > 0
            ? level
            : null;

    /// <summary>Every (player, day) on which the player was active, by player and day.</summary>
    public static async Task<IReadOnlyList<(long PlayerId, DateOnly Day)>> ActivityAsync(DbConnection connection, int gameId, CancellationToken cancellationToken)
    {
        var rows = new List<(long, DateOnly)>();
        await ForEachAsync(connection, "SELECT player_id, day FROM player_days WHERE game_id = @game ORDER BY player_id, day",
            r => rows.Add((Long(r, 0), DateOf(Long(r, 1)))), cancellationToken, ("@game", gameId)).ConfigureAwait(false);
        return rows;
    }

    /// <summary>
    /// Per group of test <paramref name="abTestId"/>: players, day-1 and day-7 retention (a day
    /// counts for the players whose day has come by <paramref name="today"/>), play seconds and
    /// furthest level per player.
    /// </summary>
    public static async Task<IReadOnlyList<AbGroupFigures>> AbTestAsync(DbConnection connection, int gameId, int abTestId, DateOnly today, CancellationToken cancellationToken)
    {
        var groups = new List<AbGroupFigures>();
        // Each retention sum has its own player count under the same condition, so a rate compares
        // the same players: cohort 100 enters both day-7 columns from day 107 on. The sums of
        // squares, with the sums and the player count, are enough to work out a variance without
        // reading single players.
        await ForEachAsync(connection,
            """
            SELECT ab_group, SUM(players),
                SUM(CASE WHEN cohort + 1 <= @today THEN players ELSE 0 END), SUM(CASE WHEN cohort + 1 <= @today THEN d1 ELSE 0 END),
                SUM(CASE WHEN cohort + 7 <= @today THEN players ELSE 0 END), SUM(CASE WHEN cohort + 7 <= @today THEN d7 ELSE 0 END),
                SUM(seconds), SUM(seconds_squared), SUM(levels), SUM(levels_squared)
            FROM ab_totals WHERE game_id = @game AND ab_test_id = @test
            GROUP BY ab_group HAVING SUM(players) > 0 ORDER BY ab_group
            """,
            r => groups.Add(new AbGroupFigures((int)Long(r, 0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5),
                Double(r, 6), Double(r, 7), Double(r, 8), Double(r, 9))),
            cancellationToken, ("@game", gameId), ("@test", abTestId), ("@today", DayOf(today))).ConfigureAwait(false);
        return groups;
    }

    /// <summary>
    /// Width of a frame rate bucket. The keys of the fps counts are the lower ends, so 55 stands
    /// for 55 to 59.
    /// </summary>
    public const int FpsStep = 5;

    /// <summary>
    /// Makes two counts of the same reports, one by quality setting and one by frame rate bucket,
    /// and joins them by device model.
    /// </summary>
    public static async Task<IReadOnlyList<DeviceQualityDistribution>> QualityAsync(DbConnection connection, int gameId, CancellationToken cancellationToken)
    {
        var settings = new Dictionary<string, SortedDictionary<int, long>>(StringComparer.Ordinal);
        var fps = new Dictionary<string, SortedDictionary<int, long>>(StringComparer.Ordinal);
        // Serves both queries, so both must select the model, the number counted by and the count,
        // in this order.
        void Add(Dictionary<string, SortedDictionary<int, long>> into, DbDataReader r)
        {
            var model = r.GetString(0);
            if (!into.TryGetValue(model, out var counts))
                into[model] = counts = [];
            counts[(int)Long(r, 1)] = Long(r, 2);
        }
        await ForEachAsync(connection,
            "SELECT device_model, quality_setting, COUNT(*) FROM performance_reports WHERE game_id = @game GROUP BY device_model, quality_setting",
            r => Add(settings, r), cancellationToken, ("@game", gameId)).ConfigureAwait(false);
        // Relies on integer division to round down: 58 / 5 is 11, times 5 is 55.
        await ForEachAsync(connection,
            "SELECT device_model, final_fps / @step * @step, COUNT(*) FROM performance_reports WHERE game_id = @game GROUP BY device_model, final_fps / @step",
            r => Add(fps, r), cancellationToken, ("@game", gameId), ("@step", FpsStep)).ConfigureAwait(false);
        // A model's report total comes from its setting counts. The fallback covers a model found
        // only by the first query. The cut to 200 comes after the sort, so the models with the
        // most reports remain, with ties settled by name.
        return settings.Select(s => new DeviceQualityDistribution(s.Key, s.Value.Values.Sum(), s.Value,
                fps.TryGetValue(s.Key, out var f) ? f : new SortedDictionary<int, long>()))
            .OrderByDescending(d => d.Reports).ThenBy(d => d.DeviceModel, StringComparer.Ordinal).Take(200).ToList();
    }

    /// <summary>Payments per UTC day from <paramref name="from"/> on.</summary>
    public static async Task<IReadOnlyDictionary<DateOnly, long>> PaymentsPerDayAsync(DbConnection connection, int gameId, DateOnly from, CancellationToken cancellationToken)
    {
        var days = new Dictionary<DateOnly, long>();
        // Starts at the first millisecond of the given day, so that day is complete, and has no
        // upper end. A day without payments has no entry, so a caller that needs every day must
        // fill in the zeros.
        await ForEachAsync(connection,
            "SELECT received_at / 86400000, COUNT(*) FROM payments WHERE game_id = @game AND received_at >= @since GROUP BY received_at / 86400000",
            r => days[DateOf(Long(r, 0))] = Long(r, 1), cancellationToken, ("@game", gameId), ("@since", DayOf(from) * 86_400_000)).ConfigureAwait(false);
        return days;
    }
}
