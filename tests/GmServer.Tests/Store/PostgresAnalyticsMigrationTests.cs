using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// A PostgreSQL database written by the server one schema step back is migrated with its figures
/// as they were, and the figures go on from there.
/// </summary>
public sealed class PostgresAnalyticsMigrationTests : IAsyncLifetime
{
    private PostgresSchemaScope _database = null!;

    public async Task InitializeAsync() => _database = await PostgresSchemaScope.CreateAsync();

    public async Task DisposeAsync() => await _database.DisposeAsync();

    private static readonly DateOnly Day0 = new(2026, 3, 1);

    private static long At(int day, int hour) =>
        new DateTimeOffset(Day0.AddDays(day).ToDateTime(new TimeOnly(hour, 0)), TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static async Task<long> PlayAsync(IGmStore store, string device, int group, int day, int seconds, params ProgressStep[] steps)
    {
        var id = (await store.RegisterPlayerAsync(1, new DeviceFacts(device, 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 7, _ => group, At(day, 10))).PlayerId;
        await store.AddSessionEntriesAsync(1, id, [new SessionEntry($"{id}_{At(day, 10) / 1000 + 60}", seconds, "{}")], At(day, 11));
        if (steps.Length > 0)
            await store.AddProgressAsync(1, id, steps, At(day, 11));
        return id;
    }

    private static async Task<string> FiguresAsync(IGmStore store)
    {
        var analytics = (IAnalyticsStore)store;
        var today = Day0.AddDays(9);
        // records print every field, so one string compares them all
        return string.Join('\n',
            string.Join(' ', await analytics.GetAbTestFiguresAsync(1, 7, today)),
            string.Join(' ', await analytics.GetFunnelStepsAsync(1)),
            string.Join(' ', (await analytics.GetDailyFiguresAsync(1, Day0, today)).Select(d => d.ToString())),
            string.Join(' ', (await analytics.GetRetentionAsync(1, Day0, today)).Select(r => $"{r.Cohort} {r.Players} {string.Join(',', r.ActiveOnDay.OrderBy(d => d.Key))}")));
    }

    [Fact]
    public async Task Figures_of_the_step_before_are_kept_by_the_migration_and_grow_after_it()
    {
        string before;
        long a;
        using (var old = PostgresGmStore.Open(_database.ConnectionString, PostgresSchema.Steps[..^1]))
        {
            await old.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
            a = await PlayAsync(old, "a", 1, 0, 40, new("L001", 2, 50, 0), new("L002", 1, 30, 1));
            await PlayAsync(old, "b", 2, 0, 70, new ProgressStep("L001", 1, 20, 1));
            await PlayAsync(old, "c", 2, 1, 15);
            // a comes back on day 1 and day 7, with more seconds and a further level
            await PlayAsync(old, "a", 1, 1, 25, new ProgressStep("L003", 1, 60, 0));
            await PlayAsync(old, "a", 1, 7, 5);
            before = await FiguresAsync(old);
        }
        // the history reached the figures: a's group, the funnel's levels, a's day 7
        Assert.Contains("Group = 1, Players = 1", before, StringComparison.Ordinal);
        Assert.Contains("StepName = L003", before, StringComparison.Ordinal);
        Assert.Contains("[7, 1]", before, StringComparison.Ordinal);

        using var store = PostgresGmStore.Open(_database.ConnectionString);
        Assert.Equal(before, await FiguresAsync(store));

        await store.AddSessionEntriesAsync(1, a, [new SessionEntry($"{a}_late", 30, "{}")], At(8, 12));
        await store.AddProgressAsync(1, a, [new ProgressStep("L004", 1, 10, 0)], At(8, 12));
        var group = (await ((IAnalyticsStore)store).GetAbTestFiguresAsync(1, 7, Day0.AddDays(9))).Single(g => g.Group == 1);
        // a: 40 + 25 + 5 + 30 seconds, furthest level 4, active on day 1 and day 7
        Assert.Equal(new AbGroupFigures(1, 1, 1, 1, 1, 1, 100, 100.0 * 100, 4, 16), group);
    }
}
