using System.Globalization;
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;
using Npgsql;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// The session entries' bookkeeping in PostgreSQL for entries that arrive together in one insert,
/// as a node's batch sends them: the players' seconds, their active days, the runs' seconds and
/// entries, the covers and the retention days come out as the entries one at a time gave them
/// when each entry had a trigger of its own.
/// </summary>
public sealed class PostgresSessionEntriesTests
{
    private const long Day = 86_400_000;

    private static readonly long Installed = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>The schema as it was before the entries were counted once per insert.</summary>
    private static readonly string[] RowByRow = PostgresSchema.Steps[..Array.IndexOf(PostgresSchema.Steps, AnalyticsSchema.PostgresEntriesPerStatement)];

    /// <summary>
    /// An entry of player 0 or 1 (made by initializes) or 2 (made by none), with a key naming the
    /// time it was played <paramref name="playedDays"/> after the install, received
    /// <paramref name="receivedDays"/> after it.
    /// </summary>
    private static Entry Played(int player, string name, double playedDays, double receivedDays, int seconds = 30) =>
        new(player, $"{name}_{(Installed + (long)(playedDays * Day)) / 1000}", seconds, receivedDays);

    private static Entry Keyed(int player, string key, double receivedDays, int seconds = 30) => new(player, key, seconds, receivedDays);

    private sealed record Entry(int Player, string Key, int Seconds, double ReceivedDays);

    /// <summary>
    /// Player 0 installs at <see cref="Installed"/> and starts a second run two days and 0.4 s later
    /// (a key's time is whole seconds: the run of a key a second before a run's start is the run
    /// before), player 1 installs six hours after player 0; each case's entries then arrive in the
    /// order given.
    /// </summary>
    private static readonly Dictionary<string, Entry[]> Cases = new()
    {
        ["several entries of one player on its install day"] =
            [Played(0, "a", 0.01, 0.1), Played(0, "b", 0.02, 0.1, 50), Played(0, "c", 0.2, 0.3, 7), Keyed(0, "d_1", 0.3)],
        ["several days of one player, some not active yet, some twice"] =
            [Played(0, "a", 3, 9), Played(0, "b", 1, 9), Played(0, "c", 3.1, 9), Played(0, "d", 7, 9), Played(0, "e", 1.5, 9), Played(0, "f", 8.9, 9)],
        ["days beyond the retention days and next to each other"] =
            [Played(1, "a", 40, 45), Played(1, "b", 31, 45), Played(1, "c", 29.5, 45), Played(1, "d", 30.5, 45), Played(1, "e", 44, 45)],
        ["entries played before the install"] =
            [Played(1, "a", -3, 1), Played(1, "b", 0.1, 1), Keyed(1, "c_0", 1), Played(1, "d", -0.1, 0.2), Played(0, "e", -40, 1)],
        ["keys whose seconds are not a number, or ahead of their arrival"] =
            [
                Keyed(0, "a_b", 1), Keyed(0, "nounderscore", 2), Keyed(0, "c_", 3), Keyed(0, "d_12x", 4), Keyed(0, "e_1234567890123", 5),
                Keyed(0, "f_-5", 6), Keyed(0, "g_ 5", 7), Played(0, "h", 9, 8), Keyed(0, "i__5", 9.5), Played(1, "j_x", 2, 3),
            ],
        ["runs started after an entry"] =
            [
                Played(0, "a", 1, 3), Played(0, "b", 2, 3, 11), Played(0, "c", 2 - 1.0 / 86_400, 3, 13),
                Played(0, "d", 2.5, 3, 17), Played(1, "e", 0.1, 3, 19), Played(1, "f", 0.3, 3, 23),
            ],
        ["two players and one no initialize made, interleaved"] =
            [
                Played(1, "a", 2, 2.5), Played(0, "b", 5, 6), Played(2, "c", 1, 2), Played(1, "d", 2.2, 2.5), Played(0, "e", 1, 6),
                Played(2, "f", 1.5, 2), Played(1, "g", 7, 8), Played(0, "h", 5.5, 6), Keyed(2, "i", 3),
            ],
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    private static DeviceFacts Device(string id) => new(id, 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null);

    /// <summary>A schema of <paramref name="steps"/> with game 1, its two players and player 0's second run; the players' ids, and one no initialize made.</summary>
    private static async Task<(PostgresSchemaScope Database, long[] Players)> OpenAsync(IReadOnlyList<string> steps)
    {
        var database = await PostgresSchemaScope.CreateAsync();
        using var store = PostgresGmStore.Open(database.ConnectionString, steps);
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        var a = (await store.RegisterPlayerAsync(1, Device("a"), 0, _ => 0, Installed)).PlayerId;
        var b = (await store.RegisterPlayerAsync(1, Device("b"), 0, _ => 0, Installed + Day / 4)).PlayerId;
        await store.RegisterPlayerAsync(1, Device("a"), 0, _ => 0, Installed + 2 * Day + 400);
        return (database, [a, b, Math.Max(a, b) + 100]);
    }

    private static string Values(IEnumerable<Entry> entries, long[] players) => string.Join(", ", entries.Select(e =>
        string.Create(CultureInfo.InvariantCulture,
            $"(1, '{e.Key}', {players[e.Player]}, {e.Seconds}, '[]', {Installed + (long)(e.ReceivedDays * Day)})")));

    private const string Insert = "INSERT INTO session_entries (game_id, entry_key, player_id, duration, impressions, received_at) VALUES ";

    /// <summary>Every row the entries' bookkeeping writes, one line each, the covers summed over their counter rows.</summary>
    private static Task<string> StoredAsync(PostgresSchemaScope database) => database.ScalarAsync<string>("""
        SELECT string_agg(line, E'\n' ORDER BY line) FROM (
            SELECT 'player ' || id || ' seconds ' || play_seconds || ' d1 ' || d1 || ' d7 ' || d7 FROM players
            UNION ALL SELECT 'day ' || player_id || ' ' || day FROM player_days
            UNION ALL SELECT 'run ' || player_id || ' ' || started_at || ' day ' || day || ' seconds ' || seconds || ' entries ' || entries FROM runs
            UNION ALL SELECT 'retention ' || player_id || ' ' || cohort || ' ' || n FROM retention_days
            UNION ALL SELECT 'cover ' || span || ' ' || x || ' ' || SUM(change) FROM cover_changes GROUP BY span, x HAVING SUM(change) <> 0
        ) rows(line)
        """);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Entries_inserted_together_are_counted_as_entries_inserted_one_by_one_with_a_trigger_per_row(string name)
    {
        var entries = Cases[name];
        var (rowByRow, rowByRowPlayers) = await OpenAsync(RowByRow);
        var (together, togetherPlayers) = await OpenAsync(PostgresSchema.Steps);
        var (oneByOne, oneByOnePlayers) = await OpenAsync(PostgresSchema.Steps);
        await using (rowByRow)
        await using (together)
        await using (oneByOne)
        {
            var before = await StoredAsync(together);
            foreach (var entry in entries)
            {
                await rowByRow.ExecuteAsync(Insert + Values([entry], rowByRowPlayers));
                await oneByOne.ExecuteAsync(Insert + Values([entry], oneByOnePlayers));
            }
            await together.ExecuteAsync(Insert + Values(entries, togetherPlayers));

            var expected = await StoredAsync(rowByRow);
            Assert.NotEqual(before, expected);
            Assert.Equal(expected, await StoredAsync(together));
            Assert.Equal(expected, await StoredAsync(oneByOne));
        }
    }

    /// <summary>Waits until <paramref name="count"/> statements wait for the players' row that transaction <paramref name="holder"/> holds.</summary>
    private static async Task WaitingAsync(PostgresSchemaScope database, string holder, long count)
    {
        var waiting = $"SELECT COUNT(*) FROM pg_locks WHERE NOT granted AND (locktype = 'transactionid' AND transactionid::text = '{holder}' OR locktype = 'tuple' AND relation = 'players'::regclass)";
        for (var tries = 0; await database.ScalarAsync<long>(waiting) < count; tries++)
        {
            Assert.True(tries < 600, "the inserts never waited");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Inserts_naming_the_same_players_in_opposite_orders_never_wait_on_each_other_in_a_circle()
    {
        var (database, players) = await OpenAsync(PostgresSchema.Steps);
        await using (database)
        {
            var (a, b) = (players[0], players[1]);
            await using var holder = new NpgsqlConnection(database.ConnectionString);
            await holder.OpenAsync();
            await using var held = await holder.BeginTransactionAsync();
            await using (var hold = new NpgsqlCommand($"SELECT 1 FROM players WHERE id = {a} FOR UPDATE", holder, held))
                await hold.ExecuteNonQueryAsync();
            await using var xid = new NpgsqlCommand("SELECT pg_current_xact_id()::text", holder, held);
            var holding = (string)(await xid.ExecuteScalarAsync())!;

            // the first insert names a, then b, and waits for a; the second names b, then a: had it
            // locked b first, as named, the first would wait for b and the second for a once a is
            // let go, until the database gave one of them up
            var first = database.ExecuteAsync(Insert + Values([Played(0, "a1", 0.1, 0.2), Played(1, "b1", 0.3, 0.4)], players));
            await WaitingAsync(database, holding, 1);
            var second = database.ExecuteAsync(Insert + Values([Played(1, "b2", 0.3, 0.4), Played(0, "a2", 0.1, 0.2)], players));
            await WaitingAsync(database, holding, 2);
            await held.RollbackAsync();
            await Task.WhenAll(first, second);

            Assert.Equal("60 60", await database.ScalarAsync<string>($"SELECT string_agg(play_seconds::text, ' ' ORDER BY id) FROM players WHERE id IN ({a}, {b})"));
        }
    }
}
