using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// The player figures against a small history written by hand, on each store. Four players
/// (days count from 2026-03-01, UTC):
///
/// | player | group | runs (initializes) with their session seconds                 | active days         |
/// |--------|-------|----------------------------------------------------------------|---------------------|
/// | A      | 1     | d0 12:00 (30 + 20), d1 (40), d2 23:50 (900, made d3 00:05), d5 (10) | 0, 1, 2, 3, 5   |
/// | B      | 1     | d0 08:00 (60), d7 09:00 (120), d9 (30)                           | 0, 7, 9             |
/// | C      | 2     | d1 (100), d2 (200)                                               | 1, 2                |
/// | D      | 2     | d0 (none)                                                        | 0                   |
///
/// A's 900 s and B's 120 s arrive late, with their next run (d5, d9): until then A was not
/// active on d3, and A's run of d2 and B's of d7 had no seconds. Levels: A lost L001 twice (50 s), won it (30 s), lost L002
/// (40 s); B won L001 (20 s) and L002 (60 s) and lost L003 three times (90 s); C lost L001 (10 s);
/// A, B and C reported GameStart. Today is d10.
/// </summary>
public abstract class AnalyticsContractTests : IAsyncLifetime
{
    private IGmStore _store = null!;

    private IGmStore? _secondNode;

    private int _writes;

    private IAnalyticsStore Analytics => (IAnalyticsStore)_store;

    protected abstract Task<IGmStore> OpenStoreAsync();

    /// <summary>A second node on the same database, if the store has them: the writes then take turns between the two.</summary>
    protected virtual Task<IGmStore?> OpenSecondNodeAsync() => Task.FromResult<IGmStore?>(null);

    private IGmStore Writer => _secondNode is not null && _writes++ % 2 == 1 ? _secondNode : _store;

    public virtual async Task InitializeAsync()
    {
        _store = await OpenStoreAsync();
        await _store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        _secondNode = await OpenSecondNodeAsync();
    }

    public virtual Task DisposeAsync()
    {
        _secondNode?.Dispose();
        _store.Dispose();
        return Task.CompletedTask;
    }

    private static readonly DateOnly Day0 = new(2026, 3, 1);

    private static readonly DateOnly Today = Day0.AddDays(10);

    private static long At(int day, int hour, int minute = 0) =>
        new DateTimeOffset(Day0.AddDays(day).ToDateTime(new TimeOnly(hour, minute)), TimeSpan.Zero).ToUnixTimeMilliseconds();

    private readonly Dictionary<string, long> _ids = [];

    private async Task RunAsync(string player, int group, long start, params (long MadeAt, int Seconds)[] entries)
    {
        var id = (await Writer.RegisterPlayerAsync(1, new DeviceFacts(player, 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 7, _ => group, start)).PlayerId;
        _ids[player] = id;
        if (entries.Length > 0)
            await SendAsync(player, start + 1000 * entries.Max(e => (e.MadeAt - start) / 1000 + 1), entries);
    }

    private Task SendAsync(string player, long receivedAt, params (long MadeAt, int Seconds)[] entries) =>
        Writer.AddSessionEntriesAsync(1, _ids[player], entries.Select(e => new SessionEntry($"{_ids[player]}_{e.MadeAt / 1000}", e.Seconds, "{}")).ToList(), receivedAt);

    /// <summary>The history without the two late arrivals; <see cref="ArriveLateAsync"/> adds them.</summary>
    private async Task WriteHistoryAsync()
    {
        await RunAsync("B", 1, At(0, 8), (At(0, 8, 1), 60));
        await RunAsync("D", 2, At(0, 9));
        await RunAsync("A", 1, At(0, 12), (At(0, 12, 1), 30), (At(0, 12, 2), 20));
        await RunAsync("A", 1, At(1, 10), (At(1, 10, 1), 40));
        await RunAsync("C", 2, At(1, 11), (At(1, 11, 2), 100));
        await RunAsync("A", 1, At(2, 23, 50));
        await RunAsync("C", 2, At(2, 11), (At(2, 11, 3), 200));
        await RunAsync("B", 1, At(7, 9));
        await UploadAsync("A", [new("GameStart", 1, 3, 1), new("L001", 2, 50, 0), new("L001", 1, 30, 1), new("L002", 1, 40, 0)], At(0, 12, 5));
        await UploadAsync("B", [new("GameStart", 1, 2, 1), new("L001", 1, 20, 1), new("L002", 1, 60, 1), new("L003", 3, 90, 0)], At(0, 8, 5));
        await UploadAsync("C", [new("GameStart", 1, 4, 1), new("L001", 1, 10, 0)], At(1, 11, 5));
    }

    /// <summary>Uploads sent step by step add up to what the same steps sent at once do.</summary>
    protected virtual bool StepByStep => false;

    private async Task UploadAsync(string player, ProgressStep[] steps, long at)
    {
        foreach (var upload in StepByStep ? steps.Select(s => new[] { s }) : [steps])
            await Writer.AddProgressAsync(1, _ids[player], upload, at);
    }

    private async Task ArriveLateAsync()
    {
        await RunAsync("A", 1, At(5, 10), (At(5, 10, 1), 10));
        await SendAsync("A", At(5, 10, 2), (At(3, 0, 5), 900));
        await RunAsync("B", 1, At(9, 10), (At(9, 10, 1), 30));
        await SendAsync("B", At(9, 10, 2), (At(7, 9, 1), 120));
    }

    private async Task<Dictionary<DateOnly, DailyFigures>> DailyAsync() =>
        (await Analytics.GetDailyFiguresAsync(1, Day0, Today)).ToDictionary(d => d.Day);

    [Fact]
    public async Task Daily_figures_count_runs_as_sessions_and_put_late_time_on_the_day_and_run_it_was_played()
    {
        await WriteHistoryAsync();
        var before = await DailyAsync();
        await ArriveLateAsync();
        var days = await DailyAsync();

        // day: DAU, new, sessions, median session, play seconds, WAU, MAU
        (int Day, long Dau, long New, long Sessions, double Median, long Seconds, long Wau, long Mau)[] expected =
        [
            (0, 3, 3, 3, 50, 110, 3, 3),
            (1, 2, 1, 2, 70, 140, 4, 4),
            (2, 2, 0, 2, 550, 1100, 4, 4),
            (3, 1, 0, 0, 0, 0, 4, 4),
            (4, 0, 0, 0, 0, 0, 4, 4),
            (5, 1, 0, 1, 10, 10, 4, 4),
            (6, 0, 0, 0, 0, 0, 4, 4),
            (7, 1, 0, 1, 120, 120, 3, 4),
            (8, 0, 0, 0, 0, 0, 3, 4),
            (9, 1, 0, 1, 30, 30, 2, 4),
            (10, 0, 0, 0, 0, 0, 2, 4),
        ];
        Assert.Equal(expected, Enumerable.Range(0, 11).Select(i => days[Day0.AddDays(i)])
            .Select(d => (d.Day.DayNumber - Day0.DayNumber, d.ActivePlayers, d.NewPlayers, d.Sessions, d.MedianSessionSeconds, d.PlaySeconds, d.WeeklyActivePlayers, d.MonthlyActivePlayers)));
        // before the late time came in, A's run of d2 had no seconds and A was not active on d3
        Assert.Equal((2L, 100.0, 0L), (before[Day0.AddDays(2)].Sessions, before[Day0.AddDays(2)].MedianSessionSeconds, before[Day0.AddDays(3)].ActivePlayers));
        Assert.Equal((0L, 0.0), (before[Day0.AddDays(7)].PlaySeconds, before[Day0.AddDays(7)].MedianSessionSeconds));
    }

    [Fact]
    public async Task Retention_is_the_share_of_an_install_cohort_active_exactly_n_days_later_and_late_days_count()
    {
        await WriteHistoryAsync();
        var before = Figures.Retention(await Analytics.GetRetentionAsync(1, Day0, Today), Today);
        await ArriveLateAsync();
        var after = Figures.Retention(await Analytics.GetRetentionAsync(1, Day0, Today), Today);

        double third = 1.0 / 3;
        Assert.Equal(
            [new RetentionRow(Day0, 3, third, third, third, null, null), new RetentionRow(Day0.AddDays(1), 1, 1, 0, 0, null, null)],
            after);
        Assert.Equal(new RetentionRow(Day0, 3, third, 0, third, null, null), before[0]);
        var curve = Figures.Curve(await Analytics.GetRetentionAsync(1, Day0, Today), Today);
        Assert.Equal((1, (double?)0.5, 4L), curve[0]);
        Assert.Equal((10, (double?)0.0, 3L), curve[9]);
        Assert.Equal((11, (double?)null, 0L), curve[10]);
    }

    [Fact]
    public async Task The_funnel_gives_reach_wins_drop_off_attempts_per_win_and_the_median_attempt_per_level()
    {
        await WriteHistoryAsync();

        var funnel = Figures.Funnel(await Analytics.GetFunnelStepsAsync(1));

        Assert.Equal(3, funnel.FirstRuns);
        Assert.Equal(
        [
            new FunnelRow("L001", 1, "Level 1", 3, 2, 5, 2, null, 2.5, 25),
            new FunnelRow("L002", 2, "Level 2", 2, 1, 2, 1, 1 - 2.0 / 3, 2, 50),
            new FunnelRow("L003", 3, "Level 3", 1, 0, 3, 0, 0.5, null, 30),
        ], funnel.Levels);
        Assert.Empty(funnel.OtherSteps);
        // the old read of the same figures agrees
        Assert.Equal([("GameStart", 3L, 3L, 3L), ("L001", 5L, 2L, 3L), ("L002", 2L, 1L, 2L), ("L003", 3L, 0L, 1L)],
            (await _store.GetFunnelAsync(1)).Select(r => (r.StepName, r.Attempts, r.Wins, r.Players)));
    }

    [Fact]
    public async Task A_b_figures_per_group_count_retention_only_where_the_day_has_come()
    {
        await WriteHistoryAsync();
        await ArriveLateAsync();

        var groups = await Analytics.GetAbTestFiguresAsync(1, 7, Today);

        // group, players, D1 eligible and active, D7 eligible and active, seconds (sum, squares), level (sum, squares)
        Assert.Equal(
        [
            new AbGroupFigures(1, 2, 2, 1, 2, 1, 1000 + 210, 1000.0 * 1000 + 210 * 210, 2 + 3, 4 + 9),
            new AbGroupFigures(2, 2, 2, 1, 2, 0, 300, 300.0 * 300, 1, 1),
        ], groups);
        var results = Figures.AbTest(groups);
        Assert.Equal(605, results[0].PlaySeconds!.Value.Value);
        Assert.Equal(-0.5, results[1].Day7Difference!.Value.Value, 9);
        Assert.Contains(results[1].Reading, r => r.StartsWith("not yet clear: group B keeps 0.0 points more players on day 1", StringComparison.Ordinal));

        // D comes back on d10 in group 1: its figures move with it
        await RunAsync("D", 1, At(10, 1));
        Assert.Equal(
        [
            new AbGroupFigures(1, 3, 3, 1, 3, 1, 1000 + 210, 1000.0 * 1000 + 210 * 210, 2 + 3, 4 + 9),
            new AbGroupFigures(2, 1, 1, 1, 1, 0, 300, 300.0 * 300, 1, 1),
        ], await Analytics.GetAbTestFiguresAsync(1, 7, Today));
    }

    [Fact]
    public async Task Activity_lists_each_player_and_day_once_and_group_overrides_and_settings_versions_are_kept()
    {
        await WriteHistoryAsync();
        await ArriveLateAsync();

        var activity = await Analytics.GetActivityAsync(1);
        await _store.SaveAbTestAsync(1, 7, 2, 1);
        await Analytics.SaveAbGroupSettingsAsync(1, 7, 2, """{"x":1}""");
        await Analytics.SaveAbGroupSettingsAsync(1, 7, 1, """{"x":0}""");
        await Analytics.SaveAbGroupSettingsAsync(1, 7, 1, null);
        await Analytics.SaveAbGroupSettingsAsync(1, 8, 1, """{"other test":1}""");
        var v1 = await Analytics.AddSettingsVersionAsync(1, "{}", "local", 5);
        var v2 = await Analytics.AddSettingsVersionAsync(1, """{"a":1}""", "admin", 6);

        int[] Days(string player) => activity.Where(a => a.PlayerId == _ids[player]).Select(a => a.Day.DayNumber - Day0.DayNumber).ToArray();
        Assert.Equal([0, 1, 2, 3, 5], Days("A"));
        Assert.Equal([0, 7, 9], Days("B"));
        Assert.Equal([1, 2], Days("C"));
        Assert.Equal([0], Days("D"));
        Assert.Equal(new Dictionary<int, string> { [2] = """{"x":1}""" }, Assert.Single(await _store.GetGamesAsync()).GroupOverrides);
        Assert.Equal((1, 2), (v1, v2));
        Assert.Equal([(2, "admin", """{"a":1}"""), (1, "local", "{}")], (await Analytics.GetSettingsVersionsAsync(1)).Select(v => (v.Version, v.Author, v.RemoteSettings)));
    }

    [Theory]
    [InlineData("7_abc")]
    [InlineData("7")]
    [InlineData("7_99999999999999999999")]
    [InlineData("7_4102444800")]
    [InlineData("7_0")]
    public async Task A_key_without_a_sound_time_counts_at_its_arrival_or_the_install(string key)
    {
        var id = (await _store.RegisterPlayerAsync(1, new DeviceFacts("k", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 0, _ => 0, At(0, 10))).PlayerId;

        await _store.AddSessionEntriesAsync(1, id, [new SessionEntry(key, 15, "{}")], At(0, 11));

        var day = (await Analytics.GetDailyFiguresAsync(1, Day0.AddDays(-1), Day0.AddDays(1))).Single(d => d.ActivePlayers > 0);
        Assert.Equal((Day0, 1L, 15L), (day.Day, day.Sessions, day.PlaySeconds));
        Assert.Equal([(id, Day0)], await Analytics.GetActivityAsync(1));
    }
}

public sealed class SqliteAnalyticsContractTests : AnalyticsContractTests
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-analytics-").FullName;

    protected override Task<IGmStore> OpenStoreAsync() => Task.FromResult<IGmStore>(SqliteGmStore.Open(Path.Combine(_folder, "gm.db")));

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}

public class PostgresAnalyticsContractTests : AnalyticsContractTests
{
    private PostgresSchemaScope _database = null!;

    protected string ConnectionString => _database.ConnectionString;

    public override async Task InitializeAsync()
    {
        _database = await PostgresSchemaScope.CreateAsync();
        await base.InitializeAsync();
    }

    protected override Task<IGmStore> OpenStoreAsync() => Task.Run<IGmStore>(() => PostgresGmStore.Open(_database.ConnectionString));

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }
}

/// <summary>
/// The same history written by two nodes in turn: a figure kept on rows per writing connection
/// must still add up over all of them.
/// </summary>
public sealed class PostgresTwoNodeAnalyticsContractTests : PostgresAnalyticsContractTests
{
    protected override Task<IGmStore?> OpenSecondNodeAsync() => Task.Run<IGmStore?>(() => PostgresGmStore.Open(ConnectionString));
}

/// <summary>The history with every progress step uploaded alone, as the SDK mostly sends them.</summary>
public sealed class PostgresStepByStepAnalyticsContractTests : PostgresAnalyticsContractTests
{
    protected override bool StepByStep => true;
}
