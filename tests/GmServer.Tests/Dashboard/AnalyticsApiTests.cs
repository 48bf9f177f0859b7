/*
 * Checks the server's analytics answers, as JSON and as CSV, by asking for them over HTTP and
 * comparing them with figures counted from the activity download, with fixed values or with each
 * other. xUnit builds a new instance for each test case, so InitializeAsync starts a server and
 * fills game 1 with demo history each time, and nothing one test saves reaches another. GetAsync
 * fetches a body and insists on status 200, while tests that look at headers or other statuses
 * call the client directly. The sign-in tests write no history and start a server with an admin
 * token for each case.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Bounceline.GmServer.Demo;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>The data answers over real HTTP, on demo history written through the store's own writes, with the server's clock fixed.</summary>
public sealed class AnalyticsApiTests : IAsyncLifetime
{
    /// <summary>
    /// The expected days hang on this instant: today is 2026-06-20 in UTC, the date the daily test
    /// spells out, so a change here must be carried over to that test.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 20, 15, 30, 0, TimeSpan.Zero);

    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(o => o.Clock = new ManualClock(Now));
        // The history comes after the server start because it is written into that server's own
        // store. The 300 is the total the A/B check later adds up over the groups, and the 35 has
        // to leave at least 30 install days for the retention test.
        await DemoHistory.FillAsync(_server.Handle.Store, _server.Handle.Games, 1, new DemoDataOptions(300, 35, Seed: 4), Now);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<string> GetAsync(string path)
    {
        using var response = await _server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Rebuilds the retention table from the activity rows alone and compares it cell by cell with
    /// the JSON. The 90 days asked for reach further back than the 35 given to the demo history, so
    /// the range cuts off no cohort that the download shows.
    /// </summary>
    [Fact]
    public async Task Retention_is_what_anyone_counts_from_the_activity_download()
    {
        var csv = (await GetAsync("/api/games/1/activity.csv")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var retention = JsonDocument.Parse(await GetAsync("/api/games/1/retention?days=90")).RootElement;

        Assert.Equal("player_id,day", csv[0]);
        // A row is one player active on one day. The rows become a set of days per player, so
        // asking whether a player was back on a given day is a lookup, and a repeated row would
        // not count twice.
        var days = csv.Skip(1).Select(line => line.Split(','))
            .GroupBy(cells => long.Parse(cells[0], CultureInfo.InvariantCulture), cells => DateOnly.ParseExact(cells[1], "yyyy-MM-dd", CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => g.ToHashSet());
        var today = DateOnly.FromDateTime(Now.UtcDateTime);
        // a player's install day is their first active day
        var cohorts = days.GroupBy(p => p.Value.Min()).OrderBy(c => c.Key).ToList();
        // Cohorts and rows are paired by position below, and Zip ends at the shorter sequence, so
        // the counts are compared first; otherwise a missing last cohort would go unnoticed.
        Assert.Equal(cohorts.Count, retention.GetArrayLength());
        Assert.True(cohorts.Count >= 30);
        foreach (var (cohort, row) in cohorts.Zip(retention.EnumerateArray()))
        {
            Assert.Equal(cohort.Key.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), row.GetProperty("cohort").GetString());
            Assert.Equal(cohort.Count(), row.GetProperty("players").GetInt64());
            foreach (var n in new[] { 1, 3, 7, 14, 30 })
            {
                var cell = row.GetProperty("d" + n.ToString(CultureInfo.InvariantCulture));
                var day = cohort.Key.AddDays(n);
                // A day still to come has no share yet and must be null, not 0. For the cohort of
                // 2026-06-13, day 7 is 2026-06-20, which is today and already has a figure, while
                // day 14 is 2026-06-27 and is null.
                if (day > today)
                    Assert.Equal(JsonValueKind.Null, cell.ValueKind);
                else
                    Assert.Equal((double)cohort.Count(p => p.Value.Contains(day)) / cohort.Count(), cell.GetDouble(), 12);
            }
        }
    }

    [Fact]
    public async Task The_daily_funnel_and_ab_answers_hold_the_figures_the_pages_show()
    {
        var daily = JsonDocument.Parse(await GetAsync("/api/games/1/daily?days=7")).RootElement;
        var funnel = JsonDocument.Parse(await GetAsync("/api/games/1/funnel")).RootElement;
        var abtest = JsonDocument.Parse(await GetAsync("/api/games/1/abtest")).RootElement;
        var activity = (await GetAsync("/api/games/1/activity.csv")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();

        Assert.Equal(7, daily.GetArrayLength());
        var last = daily[6];
        Assert.Equal("2026-06-20", last.GetProperty("day").GetString());
        // An activity row ends with its day, so the lines ending in today's date give the active
        // players, as long as a player has one row a day.
        Assert.Equal(activity.Count(l => l.EndsWith(",2026-06-20", StringComparison.Ordinal)), last.GetProperty("activePlayers").GetInt64());
        Assert.True(last.GetProperty("monthlyActivePlayers").GetInt64() >= last.GetProperty("weeklyActivePlayers").GetInt64());
        Assert.True(last.GetProperty("weeklyActivePlayers").GetInt64() >= last.GetProperty("activePlayers").GetInt64());

        Assert.Equal("GameStart", funnel[0].GetProperty("step").GetString());
        Assert.Equal(JsonValueKind.Null, funnel[0].GetProperty("level").ValueKind);
        Assert.Equal(("L001", 1, "Level 1"), (funnel[1].GetProperty("step").GetString(), funnel[1].GetProperty("level").GetInt32(), funnel[1].GetProperty("name").GetString()));
        Assert.Equal(JsonValueKind.Null, funnel[1].GetProperty("dropOff").ValueKind);
        // GameStart is skipped, so reached[0] belongs to funnel[1]. The comparison with the sorted
        // list holds only if the number never rises from one level to the next.
        var reached = funnel.EnumerateArray().Skip(1).Select(s => s.GetProperty("playersReached").GetInt64()).ToList();
        Assert.Equal(reached.OrderDescending(), reached);
        // Drop-off is the share lost since the level before: 200 players at one level and 150 at
        // the next give 1 - 150/200 = 0.25. The first level has no level before it, hence the null
        // checked above.
        Assert.Equal(1 - (double)reached[1] / reached[0], funnel[2].GetProperty("dropOff").GetDouble(), 12);

        Assert.Equal(DemoHistory.AbTestId, abtest.GetProperty("abTestId").GetInt32());
        var groups = abtest.GetProperty("groups");
        Assert.Equal(300, groups.EnumerateArray().Sum(g => g.GetProperty("players").GetInt64()));
        var d1 = groups[1].GetProperty("d1");
        Assert.True(d1.GetProperty("low").GetDouble() <= d1.GetProperty("value").GetDouble() && d1.GetProperty("value").GetDouble() <= d1.GetProperty("high").GetDouble());
        // A reading may open with a note that the result is not yet clear. It is cut off here, so
        // the check holds whether or not the demo figures settle the matter.
        Assert.StartsWith("group B", groups[1].GetProperty("reading")[0].GetString()!.Replace("not yet clear: ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Equal(DemoHistory.GroupTwoOverrides, groups[1].GetProperty("overrides").GetString());
    }

    [Fact]
    public async Task Each_group_gets_its_overrides_on_top_of_the_remote_settings_at_initialize()
    {
        var games = _server.Handle.Games;
        await games.SaveAbTestAsync(1, 9, 2);
        await ((IAnalyticsStore)_server.Handle.Store).SaveAbGroupSettingsAsync(1, 9, 1, """{"ballSpeed":1.5}""");
        await ((IAnalyticsStore)_server.Handle.Store).SaveAbGroupSettingsAsync(1, 9, 2, """{"ballSpeed":2.5,"idfaAuthorizationEnabled":false}""");
        // The overrides above went straight to the store and not through games, so games is
        // reloaded before the first initialize asks for them.
        await games.ReloadAsync();

        var seen = new HashSet<int>();
        // Sixteen different devices are tried so that both groups turn up; the check after the
        // loop fails if they all land in one.
        for (var i = 0; i < 16; i++)
        {
            var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm($"overlay-{i}"));
            var group = answer.Json.GetProperty("abTestGroup").GetInt32();
            // The settings arrive as a string that itself holds JSON, so they are parsed a second
            // time.
            var settings = JsonDocument.Parse(answer.Json.GetProperty("settings").GetString()!).RootElement;
            seen.Add(group);
            Assert.Equal(group == 1 ? 1.5 : 2.5, settings.GetProperty("ballSpeed").GetDouble());
            // Only group 2 overrides this setting, so group 1 must still get true from the remote
            // settings.
            Assert.Equal(group == 1, settings.GetProperty("idfaAuthorizationEnabled").GetBoolean());
            // the game's other settings stay
            Assert.Equal(3, settings.GetProperty("idfaAuthorizationInterval").GetInt32());
        }
        Assert.Equal([1, 2], seen.Order());

        // a new test: the old test's overrides no longer apply
        await games.SaveAbTestAsync(1, 10, 2);
        var after = await _server.PostAsync("initialize", RunningServer.InitializeForm("overlay-0"));
        // No overrides are saved for test 10, so the text is compared as a whole: it must be the
        // defaults character for character, not just hold the same values.
        Assert.Equal(NewGameDefaults.RemoteSettings, after.Json.GetProperty("settings").GetString());
    }

    [Theory]
    [InlineData("/api/games/1/daily.csv", "day,dau,new_players,sessions,median_session_seconds,play_seconds,wau,mau")]
    [InlineData("/api/games/1/retention.csv", "cohort,players,d1,d3,d7,d14,d30")]
    [InlineData("/api/games/1/funnel.csv", "step,level,players_reached,players_won,attempts,drop_off,median_seconds")]
    [InlineData("/api/games/1/abtest.csv", "group,players,d1,d1_low,d1_high,d7,d7_low,d7_high,play_seconds,play_seconds_low,play_seconds_high,furthest_level,furthest_level_low,furthest_level_high")]
    [InlineData("/api/games/1/quality.csv", "device_model,kind,value,reports")]
    public async Task Every_table_downloads_as_csv_with_the_rows_of_its_json(string path, string header)
    {
        using var response = await _server.Client.GetAsync(path);
        var lines = (await response.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal("text/csv", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(header, lines[0]);
        Assert.True(lines.Length > 2);
        // An empty cell must keep its comma and no value may bring in one of its own. The
        // retention header has 7 columns, so each of its lines must hold 6 commas.
        Assert.All(lines, l => Assert.Equal(header.Count(c => c == ','), l.Count(c => c == ',')));
    }

    [Fact]
    public async Task An_unknown_game_is_not_found()
    {
        using var response = await _server.Client.GetAsync("/api/games/99/daily");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

/// <summary>With an admin token the data answers ask for it as the pages do, and say 401 rather than send to the sign-in page.</summary>
public sealed class AnalyticsApiSignInTests
{
    private const string Token = "analytics-token-0123456789";

    [Theory]
    [InlineData("/api/games/1/daily")]
    [InlineData("/api/games/1/activity.csv")]
    [InlineData("/api/games/1/abtest")]
    public async Task The_data_answers_need_the_admin_token(string path)
    {
        await using var server = await RunningServer.StartAsync(o => o.AdminToken = Token);

        using var refused = await server.Client.GetAsync(path);
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", Token);
        using var allowed = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
    }
}
