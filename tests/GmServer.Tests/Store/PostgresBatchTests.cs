using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;
using Npgsql;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// Many writes of a node landing in one batch, where each kind of write shares one statement:
/// every write must be answered and stored exactly as if it had been sent after the one before.
/// </summary>
public sealed class PostgresBatchTests
{
    private static readonly long Day0 = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private const long Day = 86_400_000;

    private static DeviceFacts Device(string id) => new(id, 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null);

    private static SessionEntry[] Entries(params string[] keys) => [.. keys.Select(k => new SessionEntry(k, 10, "[]"))];

    private static readonly ProgressStep[] Steps = [new("L001", 2, 50, 0), new("L002", 1, 30, 1)];

    /// <summary>What one test's writes see: the store, the players made before, and names for the ids the writes are answered with.</summary>
    private sealed class Play(IGmStore store, long[] players)
    {
        private readonly List<long> _ids = [];

        public IGmStore Store => store;

        public long Player(int i) => players[i];

        /// <summary>A player no initialize made.</summary>
        public long Unknown => players.Max() + 1000;

        /// <summary>"P1" for the first id answered, the same name for the same id.</summary>
        public string Name(long id)
        {
            if (!_ids.Contains(id))
                _ids.Add(id);
            return "P" + (_ids.IndexOf(id) + 1);
        }
    }

    private sealed record Write(string Expected, Func<Play, Task<object?>> Run);

    /// <summary>An answer as the cases give it: a player by its name in the play.</summary>
    private static string Show(object? answer, Play play) => answer switch
    {
        null => "null",
        PlayerRegistration r => $"{(r.IsNew ? "new" : "again")} {play.Name(r.PlayerId)}",
        _ => answer.ToString()!,
    };

    private static Write Register(string device, string expected, long? at = null) =>
        new(expected, async p => await p.Store.RegisterPlayerAsync(1, Device(device), 0, _ => 0, at ?? Day0));

    private static Write Post(int player, string[] keys, string expected, long? at = null) =>
        new(expected, async p => await p.Store.AddSessionEntriesAsync(1, player < 0 ? p.Unknown : p.Player(player), Entries(keys), at ?? Day0));

    /// <summary>An entry key naming the time it was played (the seconds after the underscore), <paramref name="days"/> after the first day.</summary>
    private static string PlayedAt(string name, double days) => $"{name}_{(Day0 + (long)(days * 86_400_000)) / 1000}";

    private static Write Acknowledge(string[] keys, string expected) =>
        new(expected, async p => await p.Store.AcknowledgeSessionEntriesAsync(1, keys, Day0));

    private static Write Upload(int player, string? key, string expected) => new(expected, async p =>
    {
        var id = player < 0 ? p.Unknown : p.Player(player);
        return key is null ? await p.Store.AddProgressAsync(1, id, Steps, Day0) : await p.Store.AddKeyedProgressAsync(1, id, key, Steps, Day0);
    });

    private static string Added(int added, int repeated) => new SessionEntriesOutcome(added, repeated).ToString();

    private static string Marked(int acknowledged, int repeated, int unknown) => new AcknowledgementOutcome(acknowledged, repeated, unknown).ToString();

    private static string Keyed(bool repeated) => new KeyedProgressOutcome(repeated).ToString();

    /// <summary>Each case: entries stored before (by player 0), then its writes in the order sent, each with its answer.</summary>
    private static readonly Dictionary<string, (string[] Stored, Write[] Writes)> Cases = new()
    {
        // the second of two registrations of one device finds the first's player
        ["one device registering again and again"] = ([],
        [
            Register("d1", "new P1"), Register("d1", "again P1"), Register("d2", "new P2"), Register("d1", "again P1"),
            Register("p0", "again P3"), Register("d2", "again P2"),
        ]),
        // a key a write before in the batch stored is a repeat; an unknown player stores nothing,
        // not even the key another player then sends
        ["entry keys colliding, an unknown player among known ones"] = (["old"],
        [
            Post(0, ["a", "b"], Added(2, 0)), Post(0, ["a"], Added(0, 1)), Post(1, ["b", "c", "c"], Added(1, 2)),
            Post(-1, ["d"], "null"), Post(1, ["d", "old"], Added(1, 1)), Post(0, [], Added(0, 0)), Post(1, ["a", "c", "e"], Added(1, 2)),
        ]),
        ["acknowledgements of the same keys"] = (["a", "b", "c"],
        [
            Acknowledge(["a", "b"], Marked(2, 0, 0)), Acknowledge(["a"], Marked(0, 1, 0)), Acknowledge(["a", "a", "c", "x"], Marked(1, 2, 1)),
            Acknowledge(["c"], Marked(0, 1, 0)), Acknowledge(["x", "y"], Marked(0, 0, 2)), Acknowledge([], Marked(0, 0, 0)),
        ]),
        ["upload keys colliding, keyed and unkeyed, an unknown player among known ones"] = ([],
        [
            Upload(0, "a", Keyed(false)), Upload(0, "a", Keyed(true)), Upload(1, "a", Keyed(false)), Upload(-1, "b", "null"),
            Upload(0, null, "True"), Upload(-1, null, "False"), Upload(0, "a", Keyed(true)), Upload(1, "b", Keyed(false)), Upload(1, null, "True"),
        ]),
        // entries sent late: their keys put them on days before they arrived, two of them on days
        // the player had no activity yet, each day's covers reading the days around it
        ["late play of one player on days new to it"] = ([],
        [
            Register("p0", "again P1", Day0 + 2 * Day + 3_600_000),
            Post(0, [PlayedAt("a", 1), PlayedAt("b", 2.1), "c"], Added(3, 0), Day0 + 3 * Day),
            Post(0, [PlayedAt("d", 1.2), PlayedAt("e", 5)], Added(2, 0), Day0 + 3 * Day),
            Post(1, [PlayedAt("f", 2)], Added(1, 0), Day0 + 3 * Day),
            Post(1, [PlayedAt("g", 0.5)], Added(1, 0), Day0 + 3 * Day),
        ]),
        ["every kind at once"] = (["s"],
        [
            Register("d1", "new P1"), Post(0, ["a"], Added(1, 0)), Acknowledge(["s", "s"], Marked(1, 1, 0)), Upload(1, "k", Keyed(false)),
            Register("d1", "again P1"), Post(0, ["a", "b"], Added(1, 1)), Acknowledge(["s"], Marked(0, 1, 0)), Upload(1, "k", Keyed(true)),
            Post(-1, ["z"], "null"), Upload(-1, "k", "null"),
        ]),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>A store of one writer on a schema of its own, with game 1 and two players.</summary>
    private static async Task<(PostgresSchemaScope Database, PostgresGmStore Store, Play Play)> OpenAsync(string[] stored)
    {
        var database = await PostgresSchemaScope.CreateAsync();
        var store = PostgresGmStore.Open(database.ConnectionString + ";Writers=1");
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        var players = new long[2];
        for (var i = 0; i < players.Length; i++)
            players[i] = (await store.RegisterPlayerAsync(1, Device($"p{i}"), 0, _ => 0, Day0)).PlayerId;
        if (stored.Length > 0)
            await store.AddSessionEntriesAsync(1, players[0], Entries(stored), Day0);
        return (database, store, new Play(store, players));
    }

    /// <summary>
    /// Sends <paramref name="writes"/> while the node's one writer waits on a lock the test holds,
    /// so that all of them queue and then go in one batch.
    /// </summary>
    private static async Task<Task<object?>[]> InOneBatchAsync(PostgresSchemaScope database, IGmStore store, Func<Task<object?>[]> writes)
    {
        await using var blocker = new NpgsqlConnection(database.ConnectionString);
        await blocker.OpenAsync();
        await using var transaction = await blocker.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("LOCK TABLE lost_answers IN SHARE MODE", blocker, transaction))
            await hold.ExecuteNonQueryAsync();
        var first = store.AddLostAnswerAsync(1, new LostAnswer("updateSession", 0));
        const string waiting = "SELECT COUNT(*) FROM pg_locks WHERE relation = 'lost_answers'::regclass AND NOT granted";
        for (var tries = 0; await database.ScalarAsync<long>(waiting) == 0; tries++)
        {
            Assert.True(tries < 600, "the writer never reached the database");
            await Task.Delay(50);
        }
        var sent = writes();
        await transaction.RollbackAsync();
        await first;
        await Task.WhenAll(sent.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        return sent;
    }

    /// <summary>What the database holds after a case, as the dashboard reads it (players by the order of their ids).</summary>
    private static async Task<string> HeldAsync(PostgresGmStore store)
    {
        var first = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Day0).UtcDateTime).AddDays(-1);
        var totals = await store.GetTotalsAsync(1);
        var funnel = await store.GetFunnelAsync(1);
        var daily = await store.GetDailyFiguresAsync(1, first, first.AddDays(10));
        var retention = await store.GetRetentionAsync(1, first, first.AddDays(10));
        var activity = await store.GetActivityAsync(1);
        var ids = activity.Select(a => a.PlayerId).Distinct().Order().ToList();
        return string.Join("\n", [totals, .. funnel, .. daily,
            .. retention.Select(c => $"{c.Cohort} {c.Players} {string.Join(",", c.ActiveOnDay.OrderBy(d => d.Key).Select(d => $"{d.Key}:{d.Value}"))}"),
            .. activity.Select(a => $"{ids.IndexOf(a.PlayerId)} {a.Day}").Order()]);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Writes_in_one_batch_are_answered_and_stored_as_when_sent_one_after_another(string name)
    {
        var (stored, writes) = Cases[name];
        var (database, store, play) = await OpenAsync(stored);
        var (oneByOneDatabase, oneByOneStore, oneByOnePlay) = await OpenAsync(stored);
        await using (database)
        await using (oneByOneDatabase)
        using (store)
        using (oneByOneStore)
        {
            var batched = await InOneBatchAsync(database, store, () => [.. writes.Select(w => w.Run(play))]);
            await oneByOneStore.AddLostAnswerAsync(1, new LostAnswer("updateSession", 0));
            var oneByOne = new List<string>();
            foreach (var write in writes)
                oneByOne.Add(Show(await write.Run(oneByOnePlay), oneByOnePlay));

            Assert.Equal(writes.Select(w => w.Expected), oneByOne);
            Assert.Equal(writes.Select(w => w.Expected), batched.Select(t => Show(t.Result, play)));
            Assert.Equal(await HeldAsync(oneByOneStore), await HeldAsync(store));
            // two writes of one key in one statement would have had the batch refused and run
            // again one write at a time: the same answers, at a round trip each
            Assert.Equal(0, store.BatchesRunAgain);
        }
    }

    [Fact]
    public async Task A_refused_batch_is_run_again_one_write_at_a_time_and_only_the_bad_write_fails()
    {
        var (database, store, play) = await OpenAsync(["old"]);
        await using (database)
        using (store)
        {
            // a new player of a game that does not exist is refused by the database, and with it
            // the statement of every registration in the batch, and the batch
            var sent = await InOneBatchAsync(database, store, () =>
            [
                .. Enumerable.Range(0, 30).Select(i => Post(i % 2, [$"e{i}", "old"], Added(1, 1)).Run(play)),
                .. Enumerable.Range(0, 10).Select(i => Register($"n{i}", "new").Run(play)),
                play.Store.RegisterPlayerAsync(2, Device("n0"), 0, _ => 0, Day0).ContinueWith(object? (t) => t.Result, TaskScheduler.Default),
                .. Enumerable.Range(0, 20).Select(i => Upload(i % 2, $"u{i / 4}", Keyed(i % 4 >= 2)).Run(play)),
                Acknowledge(["old", "e0", "e0", "x"], Marked(2, 1, 1)).Run(play),
            ]);

            var refused = Assert.IsType<PostgresException>(Assert.Single(sent, t => t.IsFaulted).Exception!.InnerException!.InnerException);
            Assert.Equal(PostgresErrorCodes.ForeignKeyViolation, refused.SqlState);
            Assert.Equal(1, store.BatchesRunAgain);
            var answers = sent.Where(t => !t.IsFaulted).Select(t => Show(t.Result, play)).ToList();
            // entries: each new key once, "old" a repeat every time
            Assert.All(answers.Take(30), a => Assert.Equal(Added(1, 1), a));
            Assert.Equal(10, answers.Skip(30).Take(10).Distinct().Count());
            Assert.All(answers.Skip(30).Take(10), a => Assert.StartsWith("new", a));
            Assert.Equal(Enumerable.Range(0, 20).Select(i => Keyed(i % 4 >= 2)), answers.Skip(40).Take(20));
            Assert.Equal(Marked(2, 1, 1), answers[^1]);
            var totals = await store.GetTotalsAsync(1);
            Assert.Equal((12L, 31L, 20L), (totals.Players, totals.SessionEntries, totals.ProgressSteps));
            Assert.Equal(30, await database.ScalarAsync<long>("SELECT repeats FROM session_entries WHERE entry_key = 'old'"));
            Assert.Equal(10, await database.ScalarAsync<long>("SELECT SUM(repeats) FROM progress_uploads"));
        }
    }

    /// <summary>A transaction of the test's own holding <paramref name="sql"/>'s locks until it is disposed.</summary>
    private static async Task<NpgsqlTransaction> HoldAsync(PostgresSchemaScope database, string sql)
    {
        var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        var transaction = await connection.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand(sql, connection, transaction))
            await hold.ExecuteNonQueryAsync();
        return transaction;
    }

    private static async Task ReleaseAsync(NpgsqlTransaction held)
    {
        var connection = held.Connection!;
        await held.RollbackAsync();
        await held.DisposeAsync();
        await connection.DisposeAsync();
    }

    /// <summary>Waits until <paramref name="waiting"/> counts <paramref name="count"/>.</summary>
    private static async Task WaitForAsync(PostgresSchemaScope database, string waiting, long count)
    {
        for (var tries = 0; await database.ScalarAsync<long>(waiting) < count; tries++)
        {
            Assert.True(tries < 600, "the writers never waited");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Two_nodes_take_the_players_rows_of_their_batches_in_one_order_and_never_wait_on_each_other()
    {
        var (database, first, play) = await OpenAsync([]);
        await using (database)
        using (first)
        using (var second = PostgresGmStore.Open(database.ConnectionString + ";Writers=1"))
        {
            var (a, b) = (play.Player(0), play.Player(1));
            // each node's one writer held up by a table of its own, and the first player's row
            var firstTable = await HoldAsync(database, "LOCK TABLE lost_answers IN SHARE MODE");
            var secondTable = await HoldAsync(database, "LOCK TABLE performance_reports IN SHARE MODE");
            var row = await HoldAsync(database, $"SELECT 1 FROM players WHERE id = {a} FOR UPDATE");
            var locker = await database.ScalarAsync<long>($"SELECT xmax::text::bigint FROM players WHERE id = {a}");
            var firstHeld = first.AddLostAnswerAsync(1, new LostAnswer("updateSession", 0));
            var secondHeld = second.AddPerformanceAsync(1, new PerformanceReport("PC", "Linux", 1, 30, 60), Day0);
            await WaitForAsync(database,
                "SELECT COUNT(*) FROM pg_locks WHERE relation IN ('lost_answers'::regclass, 'performance_reports'::regclass) AND NOT granted", 2);
            // queued behind them in opposite orders: the first node's entries for a, then b; the second's for b, then a
            var sent = new[]
            {
                first.AddSessionEntriesAsync(1, a, Entries("a1"), Day0), first.AddSessionEntriesAsync(1, b, Entries("b1"), Day0),
                second.AddSessionEntriesAsync(1, b, Entries("b2"), Day0), second.AddSessionEntriesAsync(1, a, Entries("a2"), Day0),
            };
            // the first node's batch waits for a's row, then the second's batch comes; once the row
            // is let go, the first takes it: had the second taken b first, as sent, the first would
            // then wait for b and the second for a, until the database gave one of them up
            var onRow = $"SELECT COUNT(*) FROM pg_locks WHERE NOT granted AND (locktype = 'transactionid' AND transactionid::text = '{locker}' OR locktype = 'tuple' AND relation = 'players'::regclass)";
            await ReleaseAsync(firstTable);
            await WaitForAsync(database, onRow, 1);
            await ReleaseAsync(secondTable);
            await WaitForAsync(database, onRow, 2);
            await ReleaseAsync(row);
            await Task.WhenAll(firstHeld, secondHeld);
            var outcomes = await Task.WhenAll(sent);

            Assert.All(outcomes, o => Assert.Equal(new SessionEntriesOutcome(1, 0), o));
            Assert.Equal((0, 0), (first.BatchesRunAgain, second.BatchesRunAgain));
        }
    }
}
