/*
 * Turns the rows of fixed SQL queries on games, players, sessions, progress, payments and reports
 * into typed records. The connection is passed in by the caller, who also opens and closes it, and
 * no state is kept between calls. A query is built by Command, then run by RowsAsync, which maps
 * the rows by column position and disposes the command, so the order of a SELECT list and the
 * indexes in its mapping lambda must change together. Long and Double even out NULLs and the
 * number types of the two databases. GamesAsync alone joins several queries in memory, and
 * FunnelAsync alone sorts its rows after reading them.
 */
using System.Data.Common;
using System.Globalization;
using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The reads both stores share: the same tables, and SQL that SQLite and PostgreSQL read alike.
/// Every aggregate is computed by the database; a node only receives the rows a page shows.
/// </summary>
internal static class StoreReads
{
    /// <summary>
    /// The returned command is not disposed here: RowsAsync does that, and a caller using it any
    /// other way has to do it itself. Parameter names are given with their "@", just as the SQL
    /// writes them.
    /// </summary>
    public static DbCommand Command(DbConnection connection, string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // A plain null counts as a parameter whose value was never set; SQL NULL has to be
            // passed as DBNull.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    // SQLite gives every whole number as a long, PostgreSQL as the column's own width
    private static long Long(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// NULL turns into 0, so a median or average with nothing behind it can't be told from a real 0
    /// in the result.
    /// </summary>
    private static double Double(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToDouble(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the whole result into a list before returning, so the reader is closed and the
    /// connection free for the next command. The row function is called while the reader stands on
    /// that row, so it must copy the values out and not keep the reader.
    /// </summary>
    private static async Task<List<T>> RowsAsync<T>(DbCommand command, Func<DbDataReader, T> row, CancellationToken cancellationToken)
    {
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                var rows = new List<T>();
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    rows.Add(row(reader));
                return rows;
            }
        }
    }

    /// <summary>
    /// Three queries run one after another and are joined in memory by game id. No transaction is
    /// opened here, so unless the connection is already in one, a write landing between them can
    /// show in the later results only.
    /// </summary>
    public static async Task<IReadOnlyList<GameRecord>> GamesAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var quality = new Dictionary<int, Dictionary<string, int>>();
        var settings = await RowsAsync(Command(connection, "SELECT game_id, device_model, quality_setting FROM quality_settings"),
            r => (Game: r.GetInt32(0), Model: r.GetString(1), Setting: r.GetInt32(2)), cancellationToken).ConfigureAwait(false);
        foreach (var (game, model, setting) in settings)
        {
            // The inner map is made at a game's first row; should a model come twice for one game,
            // the setting read last wins.
            if (!quality.TryGetValue(game, out var map))
                quality[game] = map = new Dictionary<string, int>(StringComparer.Ordinal);
            map[model] = setting;
        }
        // The join on ab_test_id keeps only the overrides of the test a game runs now: a game on
        // test 3 gets the rows of test 3, and rows left from test 2 stay out.
        var overrides = await RowsAsync(Command(connection,
                "SELECT s.game_id, s.ab_group, s.overrides FROM ab_group_settings s JOIN games g ON g.id = s.game_id AND g.ab_test_id = s.ab_test_id"),
            r => (Game: r.GetInt32(0), Group: r.GetInt32(1), Overrides: r.GetString(2)), cancellationToken).ConfigureAwait(false);
        // A game without quality settings gets an empty map, never null. Salt and hash are cast
        // straight to byte arrays, so a NULL in either column fails the whole read.
        var games = await RowsAsync(Command(connection, "SELECT id, name, secret_salt, secret_hash, remote_settings, game_settings, ab_test_id, ab_test_groups FROM games ORDER BY id"),
            r => new GameRecord(
                r.GetInt32(0),
                r.GetString(1),
                new SecretHash((byte[])r[2], (byte[])r[3]),
                r.GetString(4),
                r.GetString(5),
                r.GetInt32(6),
                r.GetInt32(7),
                quality.TryGetValue(r.GetInt32(0), out var map) ? map : new Dictionary<string, int>()),
            cancellationToken).ConfigureAwait(false);
        // Within one game a group may have a single override row, as ToDictionary throws on a
        // repeated key. A game with no overrides gets an empty dictionary.
        return games.Select(g => g with { GroupOverrides = overrides.Where(o => o.Game == g.Id).ToDictionary(o => o.Group, o => o.Overrides) }).ToList();
    }

    public static async Task<GameTotals> TotalsAsync(DbConnection connection, int gameId, CancellationToken cancellationToken)
    {
        // The subqueries are aggregates without GROUP BY, so each gives exactly one row even where
        // nothing matches, and their cross join is one row too. A GROUP BY added to one of them
        // would multiply or remove that row.
        var rows = await RowsAsync(Command(connection,
            """
            SELECT p.n, s.n, s.repeats, s.acknowledged, s.acknowledgement_repeats, s.seconds, l.n, l.seconds, g.n, pay.n, perf.n,
                lost.requests, lost.progress_requests, lost.progress_steps, lost.legacy_requests
            FROM (SELECT COUNT(*) AS n FROM players WHERE game_id = @game) p,
                (SELECT COUNT(*) AS n, COALESCE(SUM(repeats), 0) AS repeats, COUNT(acknowledged_at) AS acknowledged,
                    COALESCE(SUM(acknowledgement_repeats), 0) AS acknowledgement_repeats, COALESCE(SUM(duration), 0) AS seconds
                 FROM session_entries WHERE game_id = @game) s,
                (SELECT COUNT(*) AS n, COALESCE(SUM(duration), 0) AS seconds FROM legacy_sessions WHERE game_id = @game) l,
                (SELECT COUNT(*) AS n FROM progress_steps WHERE game_id = @game) g,
                (SELECT COUNT(*) AS n FROM payments WHERE game_id = @game) pay,
                (SELECT COUNT(*) AS n FROM performance_reports WHERE game_id = @game) perf,
                (SELECT COALESCE(SUM(requests), 0) AS requests,
                    COALESCE(SUM(CASE WHEN endpoint = 'updatePlayerProgress' THEN requests ELSE 0 END), 0) AS progress_requests,
                    COALESCE(SUM(CASE WHEN endpoint = 'updatePlayerProgress' THEN items ELSE 0 END), 0) AS progress_steps,
                    COALESCE(SUM(CASE WHEN endpoint = 'updateSession' THEN requests ELSE 0 END), 0) AS legacy_requests
                 FROM lost_answers WHERE game_id = @game) lost
            """, ("@game", gameId)),
            r => new GameTotals(
                Long(r, 0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7), Long(r, 8), Long(r, 9), Long(r, 10),
                Long(r, 11), Long(r, 12), Long(r, 13), Long(r, 14)),
            cancellationToken).ConfigureAwait(false);
        // There is a row even for a game id that doesn't exist; its totals are then 0.
        return rows[0];
    }

    /// <summary>
    /// Whole days since the Unix epoch, in UTC: 90,000,000 ms gives 1, which is 2 January 1970. The
    /// daily SQL divides by the same number, and the two must stay alike for the days to match.
    /// </summary>
    public static long Day(long unixMilliseconds) => unixMilliseconds / 86_400_000;

    /// <summary>
    /// Players are filtered by whole day, the other figures by the exact millisecond. With since at
    /// 129,600,000 (noon of day 1), day 1 shows its players in full but installs, seconds and
    /// payments from noon on only; a since at midnight UTC avoids the uneven first day.
    /// </summary>
    public static async Task<IReadOnlyList<DailyActivity>> DailyActivityAsync(DbConnection connection, int gameId, long since, CancellationToken cancellationToken)
    {
        // Each branch fills its own column and puts 0 in the others, and the outer sum folds them
        // into one row per day. A day found in no branch has no row, so the result can have gaps.
        var rows = await RowsAsync(Command(connection,
            """
            SELECT day, SUM(players), SUM(installs), SUM(seconds), SUM(payments) FROM (
                SELECT day, COUNT(*) AS players, 0 AS installs, 0 AS seconds, 0 AS payments
                FROM player_days WHERE game_id = @game AND day >= @day GROUP BY day
                UNION ALL
                SELECT created_at / 86400000, 0, COUNT(*), 0, 0 FROM players WHERE game_id = @game AND created_at >= @since GROUP BY 1
                UNION ALL
                SELECT received_at / 86400000, 0, 0, SUM(duration), 0 FROM session_entries WHERE game_id = @game AND received_at >= @since GROUP BY 1
                UNION ALL
                SELECT received_at / 86400000, 0, 0, 0, COUNT(*) FROM payments WHERE game_id = @game AND received_at >= @since GROUP BY 1
            ) days GROUP BY day ORDER BY day
            """, ("@game", gameId), ("@since", since), ("@day", Day(since))),
            r => new DailyActivity(DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(Long(r, 0))), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)),
            cancellationToken).ConfigureAwait(false);
        return rows;
    }

    /// <summary>
    /// Attempts, wins and players per step, and the median attempt: a merged step of count n
    /// and d seconds stands for n attempts of d / n seconds each, so the median is read off the
    /// running sum of counts in the order of those lengths (the mean of the two middle ones for
    /// an even number of attempts).
    /// </summary>
    public static async Task<IReadOnlyList<LevelFunnelRow>> FunnelAsync(DbConnection connection, int gameId, CancellationToken cancellationToken)
    {
        // Take a merged step of 2 attempts in 20 s and another of 2 in 60 s: lengths 10 and 30,
        // running sums 2 and 4, total 4. The thresholds (4 + 1) / 2 = 2 and 4 / 2 + 1 = 3 pick 10
        // and 30, so the median is 20; for a total of 5 both are 3. This counts on whole-number
        // division there, while the cast keeps fractions in the lengths. The step_count filter
        // prevents division by zero, and the LEFT JOIN keeps steps it leaves without a median.
        var rows = await RowsAsync(Command(connection,
            """
            WITH attempts AS (
                SELECT step_name, CAST(step_duration AS DOUBLE PRECISION) / step_count AS seconds, step_count AS n
                FROM progress_steps WHERE game_id = @game AND step_count > 0),
            ranked AS (
                SELECT step_name, seconds,
                    SUM(n) OVER (PARTITION BY step_name ORDER BY seconds ROWS UNBOUNDED PRECEDING) AS upto,
                    SUM(n) OVER (PARTITION BY step_name) AS total
                FROM attempts),
            medians AS (
                SELECT step_name,
                    (MIN(seconds) FILTER (WHERE upto >= (total + 1) / 2) + MIN(seconds) FILTER (WHERE upto >= total / 2 + 1)) / 2 AS median
                FROM ranked GROUP BY step_name),
            steps AS (
                SELECT step_name, SUM(step_count) AS attempts, SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END) AS wins,
                    COUNT(DISTINCT player_id) AS players
                FROM progress_steps WHERE game_id = @game GROUP BY step_name)
            SELECT s.step_name, s.attempts, s.wins, s.players, m.median
            FROM steps s LEFT JOIN medians m ON m.step_name = s.step_name
            """, ("@game", gameId)),
            r => new LevelFunnelRow(r.GetString(0), Long(r, 1), Long(r, 2), Long(r, 3), Double(r, 4)),
            cancellationToken).ConfigureAwait(false);
        // The query sets no order, because the level number is parsed here. Names of equal rank,
        // such as "L7" and "L07" or the unnumbered ones, are then put in a fixed order by ordinal
        // comparison.
        return rows.OrderBy(r => StepOrder(r.StepName)).ThenBy(r => r.StepName, StringComparer.Ordinal).ToList();
    }

    /// <summary>GameStart first, then levels by number ("L007" before "L012"), then anything else.</summary>
    internal static long StepOrder(string stepName)
    {
        // Lower than any level, since the parse below accepts no sign and so gives 0 at least.
        if (stepName == "GameStart")
            return -1;
        // Only digits may follow the L: "L", "L-3", "L7b" and a number too large for a long all
        // fall through to the end of the order.
        if (stepName.Length > 1 && stepName[0] == 'L' && long.TryParse(stepName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            return level;
        return long.MaxValue;
    }

    /// <summary>
    /// The averages span all of a model's reports, but the setting is that of its newest report by
    /// id. Sorting equal counts by model name keeps the cut at 200 models the same from call to
    /// call.
    /// </summary>
    public static async Task<IReadOnlyList<DeviceQualityRow>> DeviceQualityAsync(DbConnection connection, int gameId, CancellationToken cancellationToken) =>
        await RowsAsync(Command(connection,
            """
            SELECT device_model, COUNT(*), CAST(AVG(quality_setting) AS DOUBLE PRECISION), CAST(AVG(initial_fps) AS DOUBLE PRECISION),
                CAST(AVG(final_fps) AS DOUBLE PRECISION),
                (SELECT p.quality_setting FROM performance_reports p WHERE p.game_id = @game AND p.device_model = r.device_model ORDER BY p.id DESC LIMIT 1)
            FROM performance_reports r WHERE game_id = @game GROUP BY device_model ORDER BY COUNT(*) DESC, device_model LIMIT 200
            """, ("@game", gameId)),
            r => new DeviceQualityRow(r.GetString(0), Long(r, 1), (int)Long(r, 5), Double(r, 2), Double(r, 3), Double(r, 4)),
            cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Newest means highest id, not latest received_at. A limit of 0 gives no rows; a negative one
    /// must not be passed, as SQLite takes it for no limit and PostgreSQL rejects it.
    /// </summary>
    public static async Task<IReadOnlyList<PaymentRow>> PaymentsAsync(DbConnection connection, int gameId, int limit, CancellationToken cancellationToken) =>
        await RowsAsync(Command(connection,
            """
            SELECT received_at, player_id, is_subscription, receipt_hash, price, currency, user_initiated
            FROM payments WHERE game_id = @game ORDER BY id DESC LIMIT @limit
            """, ("@game", gameId), ("@limit", limit)),
            r => new PaymentRow(
                DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 0)), Long(r, 1), r.GetBoolean(2), r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetBoolean(6)),
            cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Assigned and reported are counted from different columns and merged per test and group. A
    /// player assigned to group 1 who reports group 0 adds one to the assigned of group 1 and one
    /// to the reported of group 0, so a group's reported count can exceed its assigned count.
    /// </summary>
    public static async Task<IReadOnlyList<AbGroupRow>> AbGroupsAsync(DbConnection connection, int gameId, CancellationToken cancellationToken) =>
        await RowsAsync(Command(connection,
            """
            SELECT test, test_group, SUM(assigned), SUM(reported) FROM (
                SELECT ab_test_id AS test, ab_test_group AS test_group, COUNT(*) AS assigned, 0 AS reported
                FROM players WHERE game_id = @game AND ab_test_id <> 0 GROUP BY 1, 2
                UNION ALL
                SELECT reported_ab_test_id, reported_ab_test_group, 0, COUNT(*)
                FROM players WHERE game_id = @game AND reported_ab_test_id IS NOT NULL GROUP BY 1, 2
            ) groups GROUP BY test, test_group ORDER BY test, test_group
            """, ("@game", gameId)),
            r => new AbGroupRow((int)Long(r, 0), (int)Long(r, 1), Long(r, 2), Long(r, 3)),
            cancellationToken).ConfigureAwait(false);
}
