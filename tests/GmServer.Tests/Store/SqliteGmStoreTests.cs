/*
 * Tests the SQLite store against a real file: creation and reopening, refusal of a newer schema,
 * concurrent writes, rehearsals whose writes are taken back, and the write-ahead log. The tests
 * drive the store through its own methods, then look at the file from outside: SchemaVersion and
 * RowsPerTable read it over separate connections, and LogRestarts reads the log's header. Those
 * helpers all use DatabasePath, so a store must have been opened there first. Stores are disposed
 * inside the tests, before Dispose removes the folder.
 */
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Tests.Store;

public sealed class SqliteGmStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder
    /// or a database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-store-test-").FullName;

    /// <summary>
    /// Nothing here creates the "nested" folder, and SQLite does not create missing folders, so
    /// these tests also rely on Open to make it.
    /// </summary>
    private string DatabasePath => Path.Combine(_folder, "nested", "gm.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private long SchemaVersion()
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep a handle on it, which can make deleting the folder fail on Windows and keeps the
        // log from being removed.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version";
        // SQLite hands integers back as long, and unboxing to another integer type would throw.
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_new_database_gets_its_tables_and_version_and_a_reopened_one_keeps_its_data()
    {
        // The braces matter: the store is closed before the version is read and the file reopened,
        // so what is found later came from disk and not from the first store's memory.
        using (var store = SqliteGmStore.Open(DatabasePath))
            await store.EnsureGameAsync(3, "game", SecretHash.Create("s"), "{}", "{}", 1);
        Assert.Equal(SqliteSchema.CurrentVersion, SchemaVersion());

        using var reopened = SqliteGmStore.Open(DatabasePath);
        var game = Assert.Single(await reopened.GetGamesAsync());
        Assert.Equal(3, game.Id);
        Assert.True(game.Secret.Matches("s"));
        // The secret survives as a salted hash and still tells upper from lower case after the
        // reload.
        Assert.False(game.Secret.Matches("S"));
        Assert.Equal(SqliteSchema.CurrentVersion, SchemaVersion());
    }

    [Fact]
    public void A_database_of_a_newer_server_is_refused()
    {
        // Opening once builds the schema, so that the UPDATE below has a version row to change.
        SqliteGmStore.Open(DatabasePath).Dispose();
        using (var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE schema_version SET version = 99";
            command.ExecuteNonQuery();
        }

        // The refusal has to come from Open itself, before a store exists, and its message has to
        // name the version found.
        var refused = Assert.Throws<InvalidOperationException>(() => SqliteGmStore.Open(DatabasePath));
        Assert.Contains("99", refused.Message);
    }

    [Fact]
    public async Task Concurrent_writes_are_all_stored_and_one_failing_write_fails_alone()
    {
        using var store = SqliteGmStore.Open(DatabasePath);
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        // The ids d0 to d299 are all different, so 300 new players are expected. The sequence is
        // lazy, but is enumerated only once.
        var devices = Enumerable.Range(0, 300).Select(i => new DeviceFacts($"d{i}", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null));

        // WhenAll enumerates the whole sequence before it waits, so all 300 registrations are
        // started without one waiting for another to finish.
        var players = await Task.WhenAll(devices.Select(d => store.RegisterPlayerAsync(1, d, 0, _ => 0, 5)));
        // a player of a game that does not exist breaks the foreign key: only that write fails
        var failing = store.RegisterPlayerAsync(99, new DeviceFacts("x", 0, 1, 0, "", "", "", "1", null, null, null), 0, _ => 0, 5);
        // Started while the failing write is not yet awaited, so the two can end up in the same
        // batch. That is the case in which one failure could take a good write down with it.
        var fine = store.AddPerformanceAsync(1, new PerformanceReport("PC", "Linux", 10, 60, 60), 5);

        Assert.Equal(300, players.Select(p => p.PlayerId).Distinct().Count());
        Assert.All(players, p => Assert.True(p.IsNew));
        await fine;
        // The error belongs to the failing call's own task and shows only when that task is
        // awaited. The good write was awaited first and had to complete regardless.
        await Assert.ThrowsAsync<SqliteException>(() => failing);
        var totals = await store.GetTotalsAsync(1);
        Assert.Equal((300L, 1L), (totals.Players, totals.PerformanceReports));
    }

    /// <summary>
    /// Counts the rows of all the tables by asking the database for their names, so a table added
    /// by a later schema step is covered without a change here. The separate connection sees
    /// committed rows only; what an open transaction holds is not counted.
    /// </summary>
    private Dictionary<string, long> RowsPerTable()
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            // Leaves out SQLite's internal tables, such as sqlite_sequence, whose counts would
            // differ for reasons of their own.
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var reader = list.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }
        var rows = new Dictionary<string, long>();
        foreach (var table in tables)
        {
            using var count = connection.CreateCommand();
            // A table name cannot be passed as a parameter, so it is quoted into the text. It
            // comes from sqlite_master and not from a caller.
            count.CommandText = $"SELECT count(*) FROM \"{table}\"";
            rows[table] = (long)count.ExecuteScalar()!;
        }
        return rows;
    }

    [Fact]
    public async Task A_rehearsal_answers_its_writes_as_stored_keeps_none_of_them_and_stores_the_writes_of_others()
    {
        using var store = SqliteGmStore.Open(DatabasePath);
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        // Taken after the game is stored, so the game's own row is part of the baseline and not of
        // the difference.
        var before = RowsPerTable();
        var device = new DeviceFacts("rehearsed", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null);
        Task? other = null;
        (bool IsNew, int Added, int Acknowledged, bool Progressed, bool Repeated) seen = default;

        // The callback's writes build on one another: the entry and the progress need the player
        // registered just before. The outside write is started with the execution context's flow
        // suppressed, so it carries none of the callback's AsyncLocal values and cannot be taken
        // for part of the rehearsal.
        await store.RehearseAsync(async () =>
        {
            var player = await store.RegisterPlayerAsync(1, device, 0, _ => 0, 5);
            // a request of a client arriving meanwhile: not part of the rehearsal
            using (ExecutionContext.SuppressFlow())
                other = Task.Run(() => store.AddPerformanceAsync(1, new PerformanceReport("PC", "Linux", 10, 60, 60), 5));
            var entries = await store.AddSessionEntriesAsync(1, player.PlayerId, [new SessionEntry("k", 30, "{}")], 5);
            // Acknowledges the key added one step earlier, so a count of 1 shows that the
            // rehearsal can read its own writes.
            var acknowledged = await store.AcknowledgeSessionEntriesAsync(1, ["k"], 5);
            // a failing write fails alone, as in a batch
            await Assert.ThrowsAsync<SqliteException>(() => store.RegisterPlayerAsync(99, device, 0, _ => 0, 5));
            var progressed = await store.AddProgressAsync(1, player.PlayerId, [new ProgressStep("L001", 1, 30, 1)], 5);
            var keyed = await store.AddKeyedProgressAsync(1, player.PlayerId, "u1", [new ProgressStep("L002", 1, 31, 1)], 5);
            seen = (player.IsNew, entries!.Added, acknowledged.Acknowledged, progressed, keyed!.Repeated);
        });
        // The outside write may still be under way when the rehearsal returns. Counting rows
        // before it ends could miss its report.
        await other!;

        Assert.Equal((true, 1, 1, true, false), seen);
        // The one difference allowed is the outside report: performance_reports grows by 1, and
        // the other tables keep their counts.
        var expected = new Dictionary<string, long>(before) { ["performance_reports"] = before["performance_reports"] + 1 };
        Assert.Equal(expected, RowsPerTable());
        // Had the player's row, or a remembered id for the device, outlived the rehearsal, the
        // same device would come back as known.
        Assert.True((await store.RegisterPlayerAsync(1, device, 0, _ => 0, 6)).IsNew);
    }

    /// <summary>
    /// The two ways to get a player id whose row is gone: a write that failed after making the row,
    /// and a rehearsal. The test treats a value other than "failed" as a rehearsal.
    /// </summary>
    public static TheoryData<string> UnstoredRegistrations => ["failed", "rehearsed"];

    [Theory]
    [MemberData(nameof(UnstoredRegistrations))]
    public async Task A_player_whose_registration_was_not_stored_gets_nothing_stored_later(string how)
    {
        using var store = SqliteGmStore.Open(DatabasePath);
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        var device = new DeviceFacts("unstored", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null);
        // Filled from inside the registration, as the failing call returns no id. It stays 0 if no
        // id was ever handed out, which the check further down rules out; the later refusals would
        // otherwise prove nothing.
        long unstored = 0;
        if (how == "failed")
        {
            // the row is made, then the write fails and its savepoint takes the row back
            await Assert.ThrowsAsync<InvalidOperationException>(() => store.RegisterPlayerAsync(1, device, 7,
                id => { unstored = id; throw new InvalidOperationException("no group"); }, 5));
        }
        else
        {
            // The assignment carries the id out of the rehearsal, although the row behind it is
            // taken back.
            await store.RehearseAsync(async () => unstored = (await store.RegisterPlayerAsync(1, device, 0, _ => 0, 5)).PlayerId);
        }
        // a batch of its own commits in between
        await store.AddPerformanceAsync(1, new PerformanceReport("PC", "Linux", 10, 60, 60), 5);

        Assert.NotEqual(0, unstored);
        // An unknown player is answered with null here and by the keyed progress call, and with
        // false by the plain progress call. None of them throws.
        Assert.Null(await store.AddSessionEntriesAsync(1, unstored, [new SessionEntry("k", 30, "{}")], 6));
        Assert.False(await store.AddProgressAsync(1, unstored, [new ProgressStep("L001", 1, 30, 1)], 6));
        Assert.Null(await store.AddKeyedProgressAsync(1, unstored, "u1", [new ProgressStep("L001", 1, 30, 1)], 6));
        // The answers alone could hide a row written before the refusal, so the tables are counted
        // too.
        var rows = RowsPerTable();
        Assert.Equal((0L, 0L, 0L, 0L), (rows["players"], rows["session_entries"], rows["progress_steps"], rows["progress_uploads"]));
    }

    [Fact]
    public async Task A_closed_store_leaves_all_its_data_in_the_one_database_file()
    {
        long player;
        // Leaving this block closes the store. SQLite moves the log into the database and deletes
        // it when the last connection closes, so the pooled read connections have to be closed as
        // well, or the log file would remain.
        using (var store = SqliteGmStore.Open(DatabasePath))
        {
            await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
            player = (await store.RegisterPlayerAsync(1, new DeviceFacts("d", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 0, _ => 0, 5)).PlayerId;
            await store.AddSessionEntriesAsync(1, player, [new SessionEntry($"{player}_1", 30, "{}")], 5);
            // the dashboard's reads leave pooled connections behind
            Assert.Equal(1, (await store.GetTotalsAsync(1)).SessionEntries);
        }

        // a copy of the file alone, as a backup of a stopped server takes it, holds everything
        Assert.False(File.Exists(DatabasePath + "-wal"));
        // Only the main file is copied. Data still sitting in a log would be missing from the
        // copy, and the totals below would fall short.
        var copy = Path.Combine(_folder, "copy.db");
        File.Copy(DatabasePath, copy);
        using var reopened = SqliteGmStore.Open(copy);
        var totals = await reopened.GetTotalsAsync(1);
        Assert.Equal((1L, 1L, 30L), (totals.Players, totals.SessionEntries, totals.PlaySeconds));
    }

    [Fact]
    public async Task An_open_store_writes_ahead_into_its_log_so_readers_never_wait_for_the_writer()
    {
        using var store = SqliteGmStore.Open(DatabasePath);
        // A write makes sure that the log has content, so its file exists when it is looked for
        // below.
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);

        // the file's journal mode is the file's own: any other connection sees it
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        other.Open();
        using var mode = other.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
        Assert.True(File.Exists(DatabasePath + "-wal"));
    }

    /// <summary>How many times the log has started over, from its header.</summary>
    private uint LogRestarts()
    {
        // The store still holds the log open for writing, so this handle has to allow others to
        // write and delete. A narrower share mode would fail on Windows.
        using var log = new FileStream(DatabasePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[16];
        log.ReadExactly(header);
        // The log's header holds big-endian 32-bit fields, and the one at byte 12 is the
        // checkpoint sequence number, which goes up when the log starts over. Sixteen bytes are
        // just enough to include it; a shorter file makes ReadExactly throw.
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12));
    }

    [Fact]
    public async Task A_log_the_background_checkpoint_could_not_move_in_full_starts_over()
    {
        // The infinite interval turns the timed checkpoint off, so the log is moved only by the
        // explicit Checkpoint call or by the writer. The limit of 16 KiB is small enough for a few
        // dozen writes to pass.
        using var store = SqliteGmStore.Open(DatabasePath, logLimit: 16 * 1024, checkpointInterval: Timeout.InfiniteTimeSpan);
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        var player = (await store.RegisterPlayerAsync(1, new DeviceFacts("d", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 0, _ => 0, 5)).PlayerId;
        // Each write is awaited before the next starts, so they cannot share a batch. The prefix
        // keeps the keys apart: a0 to a19, b0 to b19, c0 and c1.
        async Task Write(string prefix, int count)
        {
            for (var i = 0; i < count; i++)
                await store.AddSessionEntriesAsync(1, player, [new SessionEntry($"{prefix}{i}", 30, new string('x', 500))], 5);
        }
        await Write("a", 20);
        // a reader on the log's frames so far keeps the checkpoint from moving what is written after them,
        // as commits during a checkpoint under load do
        using (var reader = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False"))
        {
            reader.Open();
            // The transaction keeps the count's snapshot open until the block ends. Without it the
            // read would end with its statement and hold nothing back.
            using var transaction = reader.BeginTransaction();
            using (var read = reader.CreateCommand())
            {
                read.CommandText = "SELECT COUNT(*) FROM session_entries";
                Assert.Equal(20L, read.ExecuteScalar());
            }
            // These frames come after the reader's snapshot, so the checkpoint that follows can
            // move the "a" writes but must leave these in the log.
            await Write("b", 20);
            store.Checkpoint();
        }
        // Read once the reader is gone, so that a higher number afterwards can only come from the
        // "c" writes.
        var restarts = LogRestarts();

        // nothing else checkpoints now: only the writer can finish the log between these writes
        await Write("c", 2);

        // SQLite starts the log over on a write that finds it moved in full, so one write can
        // finish the move and the next begin again at the front.
        Assert.True(LogRestarts() > restarts);
        // 20 + 20 + 2 entries: starting the log over lost none of them.
        Assert.Equal(42, (await store.GetTotalsAsync(1)).SessionEntries);
    }

    [Fact]
    public void Steps_sort_as_game_start_then_levels_by_number()
    {
        string[] names = ["L012", "Bonus", "L007", "GameStart", "L1234", "L100"];

        // A plain text sort would put Bonus first and GameStart second. The key moves GameStart to
        // the front and the name that is no level behind the levels.
        Assert.Equal(["GameStart", "L007", "L012", "L100", "L1234", "Bonus"], names.OrderBy(StoreReads.StepOrder));
    }
}
