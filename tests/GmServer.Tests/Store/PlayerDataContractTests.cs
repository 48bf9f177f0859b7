/*
 * Checks that a failed write leaves nothing behind and that a returning player follows the game's
 * current A/B test. The abstract class holds the tests and opens one store with two games before
 * each of them; the two sealed classes at the end run them on SQLite and on PostgreSQL. Each
 * sealed class owns its database, which has to exist before the store is opened and may go only
 * after the store is disposed.
 */
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// What a player's writes leave in the store, each figure checked against what was sent, on
/// each store: the cases that a lost, doubled or misplaced write would change.
/// </summary>
public abstract class PlayerDataContractTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// for each test case, so no store is shared between them.
    /// </summary>
    private IGmStore _store = null!;

    protected abstract Task<IGmStore> OpenStoreAsync();

    public virtual async Task InitializeAsync()
    {
        _store = await OpenStoreAsync();
        await _store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        await _store.EnsureGameAsync(2, "other", SecretHash.Create("t"), "{}", "{}", 1);
    }

    public virtual Task DisposeAsync()
    {
        _store.Dispose();
        return Task.CompletedTask;
    }

    private static readonly long Day0 = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static DeviceFacts Device(string id) => new(id, 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null);

    /// <summary>
    /// Registers the device in the given game, outside any A/B test, and returns only the player's
    /// id.
    /// </summary>
    private async Task<long> PlayerAsync(string device, int game = 1) =>
        (await _store.RegisterPlayerAsync(game, Device(device), 0, _ => 0, Day0)).PlayerId;

    /// <summary>One write of each kind whose last item the database refuses; the client sends the good part again.</summary>
    public static TheoryData<string> FailingWrites() => ["progress", "keyed progress", "session entries"];

    [Theory]
    [MemberData(nameof(FailingWrites))]
    public async Task A_write_that_fails_part_way_stores_none_of_it_so_its_resend_counts_once(string kind)
    {
        var player = await PlayerAsync("d");
        ProgressStep[] good = [new("L001", 2, 50, 0), new("L001", 1, 30, 1)];
        // a step or entry without its name breaks a NOT NULL column, after the ones before it went in
        ProgressStep[] broken = [.. good, new(null!, 1, 10, 1)];
        SessionEntry[] entries = [new($"{player}_1", 30, "{}"), new($"{player}_2", 12, "{}")];
        // Here the key is present and the null is the entry's third value, so the refusal does not
        // come from the key.
        SessionEntry[] brokenEntries = [.. entries, new($"{player}_3", 5, null!)];

        // Only builds the call. It runs once, inside ThrowsAnyAsync, so the totals read afterwards
        // show what that single failure left.
        Func<Task> failing = kind switch
        {
            "progress" => () => _store.AddProgressAsync(1, player, broken, Day0),
            "keyed progress" => () => _store.AddKeyedProgressAsync(1, player, "upload-1", broken, Day0),
            _ => () => _store.AddSessionEntriesAsync(1, player, brokenEntries, Day0),
        };
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(failing);
        var totals = await _store.GetTotalsAsync(1);
        Assert.Equal((0L, 0L), (totals.ProgressSteps, totals.SessionEntries));

        switch (kind)
        {
            case "progress":
                Assert.True(await _store.AddProgressAsync(1, player, good, Day0));
                break;
            case "keyed progress":
                // Same key as the failed upload. False shows that the failure did not use the key
                // up; otherwise the resend would pass for a repeat and its steps would be lost.
                Assert.Equal(new KeyedProgressOutcome(false), await _store.AddKeyedProgressAsync(1, player, "upload-1", good, Day0));
                break;
            default:
                // Both entries count as added and none as repeated, so the failed call left no
                // keys behind.
                Assert.Equal(new SessionEntriesOutcome(2, 0), await _store.AddSessionEntriesAsync(1, player, entries, Day0));
                break;
        }
        totals = await _store.GetTotalsAsync(1);
        // Session entries leave 2 entries and 30 + 12 = 42 seconds; either kind of progress leaves
        // the 2 good steps.
        Assert.Equal(kind == "session entries" ? (0L, 2L, 0L, 42L) : (2L, 0L, 0L, 0L),
            (totals.ProgressSteps, totals.SessionEntries, totals.RepeatedSessionEntries, totals.PlaySeconds));
    }

    [Fact]
    public async Task A_returning_player_takes_the_current_ab_test_and_its_group_and_none_once_it_ends()
    {
        var first = await _store.RegisterPlayerAsync(1, Device("d"), 5, _ => 2, Day0);
        Assert.Equal([(5, 2, 1L)], (await _store.GetAbGroupsAsync(1)).Select(g => (g.AbTestId, g.AbTestGroup, g.AssignedPlayers)));

        // the game started another test: the group is the new test's, from the same id
        long? asked = null;
        // The function records the id it is given, to show that the group of the new test is
        // worked out from the player's existing id.
        var again = await _store.RegisterPlayerAsync(1, Device("d"), 6, id => { asked = id; return 3; }, Day0 + 1000);
        Assert.Equal((first.PlayerId, false, first.PlayerId), (again.PlayerId, again.IsNew, asked));
        Assert.Equal([(6, 3, 1L)], (await _store.GetAbGroupsAsync(1)).Select(g => (g.AbTestId, g.AbTestGroup, g.AssignedPlayers)));

        // and ended it: the player is in no test
        await _store.RegisterPlayerAsync(1, Device("d"), 0, _ => 4, Day0 + 2000);
        // With test id 0 the player is in no group, even though the function passed would have
        // returned 4.
        Assert.Empty(await _store.GetAbGroupsAsync(1));
    }
}

public sealed class SqlitePlayerDataTests : PlayerDataContractTests
{
    /// <summary>
    /// A folder of its own for each test instance keeps the databases apart.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-player-data-").FullName;

    protected override Task<IGmStore> OpenStoreAsync() => Task.FromResult<IGmStore>(SqliteGmStore.Open(Path.Combine(_folder, "gm.db")));

    public override async Task DisposeAsync()
    {
        // The store must be closed before its folder is deleted, as Windows refuses to delete a
        // file that is open.
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}

public sealed class PostgresPlayerDataTests : PlayerDataContractTests
{
    private PostgresSchemaScope _database = null!;

    public override async Task InitializeAsync()
    {
        // Has to come before the base call, which opens the store with this scope's connection
        // string.
        _database = await PostgresSchemaScope.CreateAsync();
        await base.InitializeAsync();
    }

    /// <summary>
    /// Open is synchronous, so Task.Run moves it to a pool thread and gives the caller a task to
    /// await.
    /// </summary>
    protected override Task<IGmStore> OpenStoreAsync() => Task.Run<IGmStore>(() => PostgresGmStore.Open(_database.ConnectionString));

    public override async Task DisposeAsync()
    {
        // The reverse of the setup: the store closes first, then its schema scope is disposed.
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }
}
