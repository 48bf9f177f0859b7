/*
 * Sends requests to a running server on both sides of midnight and checks the daily figures its
 * store reports. The server takes its time from the test's manual clock, so moving that clock
 * between requests decides the day they are filed under.
 */
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class DailyActivityTests : IAsyncLifetime
{
    /// <summary>
    /// Half an hour before midnight UTC, so one hour more lands on the next day.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 12, 21, 23, 30, 0, TimeSpan.Zero);
    private readonly ManualClock _clock = new(Monday);
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(o => o.Clock = _clock);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Players_installs_play_time_and_payments_are_filed_by_utc_day()
    {
        var a = await _server.InitializeAsync("day-a");
        await _server.InitializeAsync("day-b");
        await _server.PostAsync("updateSessionData", RunningServer.PlayerForm(a, ("sessionData", "{\"impressionDataList\":[{\"k\":\"a_1\",\"d\":60,\"i\":\"{}\"}]}")));
        _clock.Now = Monday.AddHours(1); // past midnight: Tuesday
        // The known device gets its old id back, so Tuesday counts it as active but not as an
        // install.
        Assert.Equal(a, await _server.InitializeAsync("day-a"));
        await _server.PostAsync("updateSessionData", RunningServer.PlayerForm(a, ("sessionData", "{\"impressionDataList\":[{\"k\":\"a_2\",\"d\":45,\"i\":\"{}\"}]}")));
        await _server.PostAsync("payment", RunningServer.PlayerForm(a, ("isSubscription", "0"), ("receipt", "r"), ("userInitiated", "1")));

        // Starts a day early, yet the day without activity gets no row.
        var days = await _server.Handle.Store.GetDailyActivityAsync(1, Monday.AddDays(-1).ToUnixTimeMilliseconds());

        Assert.Equal(
        [
            new DailyActivity(new DateOnly(2026, 12, 21), 2, 2, 60, 0),
            new DailyActivity(new DateOnly(2026, 12, 22), 1, 0, 45, 1),
        ], days);
    }
}
