/*
 * Computes the dashboard figures of one game from SQLite. Each method runs its queries
 * synchronously inside Read, copies the rows into a list and returns an already completed task.
 * Daily activity and A/B groups merge several queries in memory by key, and the funnel adds
 * medians that WeightedMedian works out from sorted rows, then orders the steps with StepOrder.
 * Times are stored as Unix milliseconds and days as whole days since 1970.
 */
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Store;

public sealed partial class SqliteGmStore
{
    public Task<GameTotals> GetTotalsAsync(int gameId, CancellationToken cancellationToken = default) => Task.FromResult(Read(c =>
    {
        // SQLite integers arrive as long; any other result counts as 0. SUM over no rows is NULL,
        // which the COALESCE in the queries turns into 0. The results are passed by position, so
        // the order of the queries must match the parameters of GameTotals.
        long Count(string sql) => Command(c, sql, ("$game", gameId)).ExecuteScalar() is long n ? n : 0;
        return new GameTotals(
            Count("SELECT COUNT(*) FROM players WHERE game_id = $game"),
            Count("SELECT COUNT(*) FROM session_entries WHERE game_id = $game"),
            Count("SELECT COALESCE(SUM(repeats), 0) FROM session_entries WHERE game_id = $game"),
            Count("SELECT COUNT(*) FROM session_entries WHERE game_id = $game AND acknowledged_at IS NOT NULL"),
            Count("SELECT COALESCE(SUM(acknowledgement_repeats), 0) FROM session_entries WHERE game_id = $game"),
            Count("SELECT COALESCE(SUM(duration), 0) FROM session_entries WHERE game_id = $game"),
            Count("SELECT COUNT(*) FROM legacy_sessions WHERE game_id = $game"),
            Count("SELECT COALESCE(SUM(duration), 0) FROM legacy_sessions WHERE game_id = $game"),
            Count("SELECT COUNT(*) FROM progress_steps WHERE game_id = $game"),
            Count("SELECT COUNT(*) FROM payments WHERE game_id = $game"),
            Count("SELECT COUNT(*) FROM performance_reports WHERE game_id = $game"));
    }));

    public Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(int gameId, long since, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<DailyActivity>>(Read(c =>
        {
            // player_days stores day numbers, so its lower bound must be a day, while the other
            // three tables compare milliseconds with $since.
            var firstDay = Day(since);
            // Sorted by day number, so the result runs from oldest to newest. A day found by only
            // one query keeps 0 in its other slots, and a day found by none is absent.
            var days = new SortedDictionary<long, long[]>();
            void Add(int column, string sql)
            {
                using var command = Command(c, sql, ("$game", gameId), ("$since", since), ("$day", firstDay));
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    var day = reader.GetInt64(0);
                    if (!days.TryGetValue(day, out var counts))
                        days[day] = counts = new long[4];
                    // Plain assignment is enough because GROUP BY gives one row per day and each
                    // query owns one slot.
                    counts[column] = reader.GetInt64(1);
                }
            }
            Add(0, "SELECT day, COUNT(*) FROM player_days WHERE game_id = $game AND day >= $day GROUP BY day");
            // Integer division by the milliseconds of a day gives the UTC day number:
            // 1,000,000,000 / 86,400,000 is 11, which becomes 12 January 1970 below.
            Add(1, "SELECT created_at / 86400000, COUNT(*) FROM players WHERE game_id = $game AND created_at >= $since GROUP BY 1");
            Add(2, "SELECT received_at / 86400000, SUM(duration) FROM session_entries WHERE game_id = $game AND received_at >= $since GROUP BY 1");
            Add(3, "SELECT received_at / 86400000, COUNT(*) FROM payments WHERE game_id = $game AND received_at >= $since GROUP BY 1");
            // The slots 0 to 3 filled above are passed by position, so a changed column number
            // must be changed here too.
            return days.Select(p => new DailyActivity(DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(p.Key)), p.Value[0], p.Value[1], p.Value[2], p.Value[3])).ToList();
        }));

    public Task<IReadOnlyList<LevelFunnelRow>> GetFunnelAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<LevelFunnelRow>>(Read(c =>
        {
            var rows = new List<LevelFunnelRow>();
            // Sums step_count rather than counting rows, because one row may merge several
            // attempts. The third column counts only attempts with status 1. The median starts as
            // 0 and is filled in at the end.
            using (var command = Command(c,
                """
                SELECT step_name, SUM(step_count), SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END), COUNT(DISTINCT player_id)
                FROM progress_steps WHERE game_id = $game GROUP BY step_name
                """, ("$game", gameId)))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    rows.Add(new LevelFunnelRow(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), 0));
            }
            // a merged step holds several attempts: each stands for count attempts of its mean length
            var medians = new Dictionary<string, double>(StringComparer.Ordinal);
            // The cast keeps fractions: 45 seconds over 2 attempts is 22.5, not 22. Rows with no
            // attempts are left out to avoid dividing by zero, and the order by seconds is what
            // WeightedMedian relies on.
            using (var command = Command(c,
                """
                SELECT step_name, CAST(step_duration AS REAL) / step_count AS seconds, step_count
                FROM progress_steps WHERE game_id = $game AND step_count > 0 ORDER BY step_name, seconds
                """, ("$game", gameId)))
            using (var reader = command.ExecuteReader())
            {
                // Appending in reading order keeps each step's list sorted by seconds.
                var byStep = new Dictionary<string, List<(double Seconds, long Count)>>(StringComparer.Ordinal);
                while (reader.Read())
                {
                    var name = reader.GetString(0);
                    if (!byStep.TryGetValue(name, out var list))
                        byStep[name] = list = [];
                    list.Add((reader.GetDouble(1), reader.GetInt64(2)));
                }
                foreach (var (name, list) in byStep)
                    medians[name] = WeightedMedian(list);
            }
            // A step whose rows all have a count of 0 has no median and gets 0. Steps of equal
            // rank, such as "L7" and "L007", are ordered by name.
            return rows
                .Select(r => r with { MedianSeconds = medians.GetValueOrDefault(r.StepName) })
                .OrderBy(r => StepOrder(r.StepName))
                .ThenBy(r => r.StepName, StringComparer.Ordinal)
                .ToList();
        }));

    /// <summary>The median of sorted values that each occur Count times.</summary>
    internal static double WeightedMedian(IReadOnlyList<(double Value, long Count)> sorted)
    {
        // Works as if each value were written out Count times, without doing so. The input must be
        // in ascending order with positive counts.
        var total = sorted.Sum(s => s.Count);
        if (total == 0)
            return 0;
        long seen = 0;
        double? lower = null;
        foreach (var (value, count) in sorted)
        {
            seen += count;
            // Finds the first value at which half of the occurrences have been passed. For (10,
            // 1), (20, 3) the total is 4: after 10 seen is 1, after 20 it is 4, and 20 is
            // returned.
            if (lower is null && seen * 2 >= total)
            {
                // If seen is exactly half of an even total, the middle lies between this value and
                // the next. For (10, 2), (20, 2) seen is 2 of 4, so 10 is held as lower and the
                // next pass returns 15.
                if (total % 2 == 1 || seen * 2 > total)
                    return value;
                lower = value;
                continue;
            }
            if (lower is { } l)
                return (l + value) / 2;
        }
        // With positive counts the loop has already returned, since a held lower value means half
        // of the occurrences are still to come.
        return lower ?? 0;
    }

    /// <summary>GameStart first, then levels by number ("L007" before "L012"), then anything else.</summary>
    internal static long StepOrder(string stepName)
    {
        if (stepName == "GameStart")
            return -1;
        // NumberStyles.None accepts digits only, so "L012" gives 12, while "L", "L-3", "Lobby" and
        // a number too large for long fall through to the last place.
        if (stepName.Length > 1 && stepName[0] == 'L' && long.TryParse(stepName.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var level))
            return level;
        return long.MaxValue;
    }

    public Task<IReadOnlyList<DeviceQualityRow>> GetDeviceQualityAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<DeviceQualityRow>>(Read(c =>
        {
            // The averages cover all reports of a model, while the subquery takes the quality
            // setting from the report with its highest id. The 200 models with the most reports
            // are kept, and ties are ordered by model name so the cut is stable.
            using var command = Command(c,
                """
                SELECT device_model, COUNT(*), AVG(quality_setting), AVG(initial_fps), AVG(final_fps),
                    (SELECT p.quality_setting FROM performance_reports p WHERE p.game_id = $game AND p.device_model = r.device_model ORDER BY p.id DESC LIMIT 1)
                FROM performance_reports r WHERE game_id = $game GROUP BY device_model ORDER BY COUNT(*) DESC, device_model LIMIT 200
                """, ("$game", gameId));
            using var reader = command.ExecuteReader();
            var rows = new List<DeviceQualityRow>();
            // The latest setting is column 5 in the query but the third argument of the row.
            while (reader.Read())
                rows.Add(new DeviceQualityRow(reader.GetString(0), reader.GetInt64(1), reader.GetInt32(5), reader.GetDouble(2), reader.GetDouble(3), reader.GetDouble(4)));
            return rows;
        }));

    public Task<IReadOnlyList<PaymentRow>> GetPaymentsAsync(int gameId, int limit, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<PaymentRow>>(Read(c =>
        {
            // The highest id comes first, so the limit keeps the payments inserted last. SQLite
            // treats a negative limit as no limit.
            using var command = Command(c,
                """
                SELECT received_at, player_id, is_subscription, receipt_hash, price, currency, user_initiated
                FROM payments WHERE game_id = $game ORDER BY id DESC LIMIT $limit
                """, ("$game", gameId), ("$limit", limit));
            using var reader = command.ExecuteReader();
            var rows = new List<PaymentRow>();
            while (reader.Read())
            {
                // Price and currency may be NULL and stay null in the row; price is passed on as
                // text without being parsed.
                rows.Add(new PaymentRow(
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetInt64(1), reader.GetBoolean(2), reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetBoolean(6)));
            }
            return rows;
        }));

    public Task<IReadOnlyList<AbGroupRow>> GetAbGroupsAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<AbGroupRow>>(Read(c =>
        {
            // Keyed by test, then group, which is also the order of the result.
            var groups = new SortedDictionary<(int, int), (long Assigned, long Reported)>();
            // Takes over the command and disposes it after reading.
            void Add(SqliteCommand command, bool reported)
            {
                using (command)
                using (var reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        var key = (reader.GetInt32(0), reader.GetInt32(1));
                        // A missing key gives (0, 0), and each pass replaces only its own half.
                        // With 40 players assigned to a group and 35 reporting it, the pair goes
                        // from (40, 0) to (40, 35); a group seen in one pass keeps 0 for the
                        // other.
                        var (a, r) = groups.GetValueOrDefault(key);
                        groups[key] = reported ? (a, reader.GetInt64(2)) : (reader.GetInt64(2), r);
                    }
                }
            }
            // An assigned test id of 0 is skipped here, whereas the reported query below skips
            // NULL.
            Add(Command(c, "SELECT ab_test_id, ab_test_group, COUNT(*) FROM players WHERE game_id = $game AND ab_test_id <> 0 GROUP BY 1, 2", ("$game", gameId)), false);
            Add(Command(c, "SELECT reported_ab_test_id, reported_ab_test_group, COUNT(*) FROM players WHERE game_id = $game AND reported_ab_test_id IS NOT NULL GROUP BY 1, 2", ("$game", gameId)), true);
            return groups.Select(g => new AbGroupRow(g.Key.Item1, g.Key.Item2, g.Value.Assigned, g.Value.Reported)).ToList();
        }));
}
