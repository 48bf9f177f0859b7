/*
 * Tests the upgrade of databases left at older schema versions, with the same test body for SQLite
 * and PostgreSQL. The abstract class writes rows under the first version, migrates part of the
 * way, then opens the store, which has to apply the remaining steps, and checks the old rows as
 * well as new writes. The subclasses supply the connection, the list of steps, the store and, for
 * PostgreSQL, a migration lock. ConnectAsync and OpenStoreAsync have to reach the same database,
 * since one prepares what the other upgrades.
 */
using System.Data.Common;
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// A database left by an older server, at any version, is brought to the current one: each
/// missing step runs once, none is skipped, and the players' rows written before stay theirs.
/// </summary>
public abstract class StoreMigrationContractTests : IAsyncLifetime
{
    /// <summary>
    /// Remembers the opened stores, so that they are closed even when an assertion fails halfway
    /// through a test.
    /// </summary>
    private readonly List<IGmStore> _opened = [];

    protected abstract Task<DbConnection> ConnectAsync();

    protected abstract Task<IGmStore> OpenStoreAsync();

    /// <summary>
    /// The schema's steps, oldest first. A database at version n has had the first n of them, so
    /// the count is also the current version.
    /// </summary>
    protected abstract IReadOnlyList<string> Steps { get; }

    /// <summary>
    /// Handed to SchemaMigrator.Apply as it is; null means that the database has no lock statement
    /// to pass.
    /// </summary>
    protected virtual string? MigrationLock => null;

    public virtual Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Overrides call this before they remove the folder or the schema, so the stores are closed
    /// while their database still exists.
    /// </summary>
    public virtual Task DisposeAsync()
    {
        foreach (var store in _opened)
            store.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Written into the row by hand and not generated, so that the test can tell whether ids given
    /// out after the upgrade stay clear of it.
    /// </summary>
    private const long OldPlayer = 1000;

    /// <summary>
    /// Noon UTC, so the few seconds added later in the test stay within the same day.
    /// </summary>
    private static readonly long Day0 = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static DeviceFacts Device(string id) => new(id, 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null);

    /// <summary>What a server of the first version had stored: a game, its player, one of each of the player's writes.</summary>
    private async Task WriteFirstVersionAsync(int version)
    {
        await using var connection = await ConnectAsync();
        // The rows must go in while only the first step has run, since the inserts name that
        // version's columns. Raw SQL is used because the store itself would upgrade the database
        // on opening. The second Apply at the end then carries the rows through the steps up to
        // the wanted version; for version 1 nothing is left to do.
        SchemaMigrator.Apply(connection, Steps.Take(1).ToList(), MigrationLock);
        var secret = SecretHash.Create("s");
        async Task Execute(string sql, params (string Name, object Value)[] parameters)
        {
            await using var command = StoreReads.Command(connection, sql, parameters.Select(p => (p.Name, (object?)p.Value)).ToArray());
            await command.ExecuteNonQueryAsync();
        }
        await Execute("INSERT INTO games (id, name, secret_salt, secret_hash, created_at, changed_at) VALUES (1, 'game', @salt, @hash, 1, 1)",
            ("@salt", secret.Salt), ("@hash", secret.Hash));
        await Execute(
            """
            INSERT INTO players (id, game_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version, created_at, last_seen_at)
            VALUES (@id, 1, 'old', 0, 1, 0, 'English', 'PC', 'Linux', '1.0', @now, @now)
            """, ("@id", OldPlayer), ("@now", Day0));
        // Whole division of the milliseconds by one day's length gives the UTC day number: Day0
        // lies at 20513.5 days, so the day is 20513.
        await Execute("INSERT INTO player_days (game_id, day, player_id) VALUES (1, @day, @id)", ("@day", Day0 / 86_400_000), ("@id", OldPlayer));
        // The key joins the player's id and the time in seconds, here 1000_1772366400. The test
        // builds the same key again to send this entry a second time.
        await Execute("INSERT INTO session_entries (game_id, entry_key, player_id, duration, impressions, received_at) VALUES (1, @key, @id, 30, '{}', @now)",
            ("@key", $"{OldPlayer}_{Day0 / 1000}"), ("@id", OldPlayer), ("@now", Day0));
        await Execute(
            "INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, received_at) VALUES (1, @id, 'L001', 1, 2, 40, @now)",
            ("@id", OldPlayer), ("@now", Day0));
        // The two flags go in as bool parameters, which leaves it to each provider to write them
        // in the form its column takes.
        await Execute(
            """
            INSERT INTO payments (game_id, player_id, is_subscription, receipt, receipt_hash, price, currency, user_initiated, received_at)
            VALUES (1, @id, @no, 'r', @hash, '0.99', 'EUR', @yes, @now)
            """, ("@id", OldPlayer), ("@no", false), ("@hash", PaymentRow.HashOf("r")), ("@yes", true), ("@now", Day0));
        // and a later server took it up to this version
        SchemaMigrator.Apply(connection, Steps.Take(version).ToList(), MigrationLock);
    }

    private async Task<long> SchemaVersionAsync()
    {
        await using var connection = await ConnectAsync();
        await using var command = StoreReads.Command(connection, "SELECT version FROM schema_version");
        // All rows are gathered before the check, so a step that inserted a second version row
        // instead of updating the first makes Single fail. The conversion accepts whichever
        // integer type the provider returns.
        var versions = new List<long>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            versions.Add(Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        return Assert.Single(versions);
    }

    // the stores' step lists may differ in length: each store takes the versions it has
    public static TheoryData<int> OlderVersions() => new(Enumerable.Range(1, Math.Max(SqliteSchema.Steps.Length, PostgresSchema.Steps.Length) - 1));

    [Theory]
    [MemberData(nameof(OlderVersions))]
    public async Task A_database_of_an_older_version_runs_each_missing_step_once_and_keeps_the_players_data(int version)
    {
        // A version equal to the number of steps is already current, so there is nothing to
        // upgrade, and the case passes without checks.
        if (version >= Steps.Count)
            return;
        await WriteFirstVersionAsync(version);
        // Makes sure that the starting point is the older version; otherwise the test could pass
        // without an upgrade.
        Assert.Equal(version, await SchemaVersionAsync());

        // Opening the store is what runs the missing steps; no separate call to migrate is made.
        var store = await OpenStoreAsync();
        _opened.Add(store);
        Assert.Equal(Steps.Count, await SchemaVersionAsync());

        var totals = await store.GetTotalsAsync(1);
        // One row of each kind went in, and the session entry's duration was 30. A step that
        // dropped or doubled rows would change these sums.
        Assert.Equal((1L, 1L, 30L, 1L, 1L), (totals.Players, totals.SessionEntries, totals.PlaySeconds, totals.ProgressSteps, totals.Payments));
        Assert.True(Assert.Single(await store.GetGamesAsync()).Secret.Matches("s"));
        // the figures of the days before count the rows written then
        var analytics = (IAnalyticsStore)store;
        var day = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Day0).UtcDateTime);
        // The same day as both ends of the range yields exactly one figure. The player counts as
        // active through the player_days row and as new through created_at, which is also Day0.
        var figures = Assert.Single(await analytics.GetDailyFiguresAsync(1, day, day));
        Assert.Equal((1L, 1L, 30L), (figures.ActivePlayers, figures.NewPlayers, figures.PlaySeconds));
        var level = Assert.Single(await analytics.GetFunnelStepsAsync(1));
        // The single row for L001 has status 1 and a step_count of 2, so one player reached the
        // level, with two attempts and two wins.
        Assert.Equal(("L001", 1L, 2L, 2L), (level.StepName, level.PlayersReached, level.Attempts, level.Wins));

        // the same device is the same player, the same key the same entry; the later steps' tables are there
        Assert.Equal(new PlayerRegistration(OldPlayer, false), await store.RegisterPlayerAsync(1, Device("old"), 0, _ => 0, Day0 + 1000));
        // The key was stored before the upgrade, so no entry is added and one is counted as
        // repeated.
        Assert.Equal(new SessionEntriesOutcome(0, 1),
            await store.AddSessionEntriesAsync(1, OldPlayer, [new SessionEntry($"{OldPlayer}_{Day0 / 1000}", 30, "{}")], Day0 + 2000));
        // The first use of key "k" stores its step. The identical call after it is reported as
        // repeated and must not store the step again.
        Assert.Equal(new KeyedProgressOutcome(false), await store.AddKeyedProgressAsync(1, OldPlayer, "k", [new ProgressStep("L002", 1, 10, 1)], Day0 + 2000));
        Assert.Equal(new KeyedProgressOutcome(true), await store.AddKeyedProgressAsync(1, OldPlayer, "k", [new ProgressStep("L002", 1, 10, 1)], Day0 + 2000));
        await store.AddLostAnswerAsync(1, new LostAnswer("updatePlayerProgress", 1));
        var newPlayer = await store.RegisterPlayerAsync(1, Device("new"), 0, _ => 0, Day0 + 3000);
        Assert.True(newPlayer.IsNew);
        // A generator that started without regard to existing rows could hand out the old player's
        // id again.
        Assert.NotEqual(OldPlayer, newPlayer.PlayerId);
        totals = await store.GetTotalsAsync(1);
        // Players go from 1 to 2 and progress steps from 1 to 2, as the repeated upload adds none.
        // The session entries stay at 1 with one repeat, and one lost answer is counted.
        Assert.Equal((2L, 1L, 1L, 2L, 1L), (totals.Players, totals.SessionEntries, totals.RepeatedSessionEntries, totals.ProgressSteps, totals.LostAnswers));
    }
}

public sealed class SqliteStoreMigrationTests : StoreMigrationContractTests
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-store-migration-").FullName;

    private string DatabasePath => Path.Combine(_folder, "gm.db");

    protected override IReadOnlyList<string> Steps => SqliteSchema.Steps;

    protected override async Task<DbConnection> ConnectAsync()
    {
        // The file is created by the first connection to open it. Without pooling, no handle
        // outlives the connection.
        var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await connection.OpenAsync();
        return connection;
    }

    protected override Task<IGmStore> OpenStoreAsync() => Task.FromResult<IGmStore>(SqliteGmStore.Open(DatabasePath));

    public override async Task DisposeAsync()
    {
        // Closes the stores first; an open database file can keep the folder from being deleted on
        // Windows.
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}

public sealed class PostgresStoreMigrationTests : StoreMigrationContractTests
{
    private PostgresSchemaScope _database = null!;

    public override async Task InitializeAsync() => _database = await PostgresSchemaScope.CreateAsync();

    protected override IReadOnlyList<string> Steps => PostgresSchema.Steps;

    /// <summary>
    /// The same lock is passed for both partial migrations that prepare the older database.
    /// </summary>
    protected override string? MigrationLock => PostgresSchema.MigrationLock;

    protected override async Task<DbConnection> ConnectAsync()
    {
        var connection = new NpgsqlConnection(_database.ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Open blocks, so it is moved to a pool thread.
    /// </summary>
    protected override Task<IGmStore> OpenStoreAsync() => Task.Run<IGmStore>(() => PostgresGmStore.Open(_database.ConnectionString));

    public override async Task DisposeAsync()
    {
        // The stores let go of their connections before the schema scope is disposed.
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }
}
