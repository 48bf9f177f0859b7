using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// The active days' bookkeeping in PostgreSQL, for days that arrive together in one insert as a
/// batch of initializes sends them: the 7- and 30-day covers, the retention days and day 1 and
/// day 7 come out as they would for the days one at a time.
/// </summary>
public sealed class PostgresActiveDaysTests
{
    private const long Day = 86_400_000;

    private static readonly long Installed = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static readonly int InstallDay = (int)(Installed / Day);

    [Theory]
    // days after the install, each list one insert; the install day is active already
    [InlineData("3,5")]
    [InlineData("5,3")]
    [InlineData("1,7,40")]
    [InlineData("2,3,4,5,6,8")]
    [InlineData("12,20,9,31,30")]
    [InlineData("-3,-1,2")]
    public async Task Days_added_together_are_counted_as_days_added_one_by_one(string together)
    {
        await using var database = await PostgresSchemaScope.CreateAsync();
        using var store = PostgresGmStore.Open(database.ConnectionString);
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        var player = (await store.RegisterPlayerAsync(1, new DeviceFacts("d", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 0, _ => 0, Installed)).PlayerId;
        var days = together.Split(',').Select(int.Parse).ToArray();

        await database.ExecuteAsync("INSERT INTO player_days (game_id, day, player_id) VALUES "
            + string.Join(", ", days.Select(d => $"(1, {InstallDay + d}, {player})")));

        var active = days.Append(0).ToHashSet();
        foreach (var span in new[] { 7, 30 })
        {
            // the covers are running sums: on each day, 1 if an active day of the last `span` days is this player's
            var expected = Enumerable.Range(-10, 90).Select(t => active.Any(d => d <= t && t < d + span) ? 1 : 0);
            var counted = new List<int>();
            foreach (var t in Enumerable.Range(-10, 90))
                counted.Add(await database.ScalarAsync<int>($"SELECT COALESCE(SUM(change), 0) FROM cover_changes WHERE span = {span} AND x <= {InstallDay + t}"));
            Assert.Equal(string.Join("", expected), string.Join("", counted));
        }
        var retention = await database.ScalarAsync<string>("SELECT COALESCE(string_agg(n::text, ',' ORDER BY n), '') FROM retention_days");
        Assert.Equal(string.Join(',', days.Where(d => d is >= 1 and <= AnalyticsSchema.RetentionDays).Order()), retention);
        var flags = await database.ScalarAsync<string>($"SELECT d1 || ',' || d7 FROM players WHERE id = {player}");
        Assert.Equal($"{(days.Contains(1) ? 1 : 0)},{(days.Contains(7) ? 1 : 0)}", flags);
    }
}
