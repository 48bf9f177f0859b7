/*
 * Checks the dashboard in a browser without scripts on servers that start with no demo history, so
 * the figures on a page come from what the test itself reported. Data reaches the server in three
 * ways: a bare initialize, hand-written progress uploads from ReportMatchesAsync, or real headless
 * matches of the game. For the last, LevelOneStopsByBatch works out from the game's log what the
 * funnel should count, and the page is held against that. The settings tests go the other way,
 * from the editor on the page to the answer of the next initialize.
 */
using System.Globalization;
using System.Text.Json;
using Bounceline.GmServer.Store;
using Microsoft.Playwright;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>
/// The fixture starts the browser once for the class, while xUnit builds a new instance, and so a
/// new server, for each test case. Tests therefore cannot see each other's players or settings.
/// </summary>
public sealed class DashboardBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Writes one step as JSON: Step("L001", 2, 50, 0) gives
    /// {"stepName":"L001","stepCount":2,"stepDuration":50,"status":0}. The name goes in unescaped,
    /// so it must not contain a quote or a backslash.
    /// </summary>
    private static string Step(string name, int count, int duration, int status) =>
        $"{{\"stepName\":\"{name}\",\"stepCount\":{count},\"stepDuration\":{duration},\"status\":{status}}}";

    /// <summary>
    /// What a headless match of two lost attempts and a win at level 1 reports, in the forms the
    /// client sends: initialize, then the progress uploads with the common fields first.
    /// </summary>
    private async Task ReportMatchesAsync()
    {
        // The player must exist before any progress is sent, because each upload carries the id
        // that initialize gave out.
        var player = await _server.InitializeAsync("headless-match");
        string[] uploads =
        [
            $"[{Step("GameStart", 1, 3, 1)}]",
            $"[{Step("L001", 2, 50, 0)}]",
            $"[{Step("L001", 1, 30, 1)}]",
        ];
        foreach (var progress in uploads)
        {
            var answer = await _server.PostAsync("updatePlayerProgress",
                [.. RunningServer.Common(), new("playerId", player.ToString(CultureInfo.InvariantCulture)), new("progress", progress)]);
            // An upload that was turned down fails here, where the cause is plain, and not later
            // as a wrong number on the page.
            Assert.Equal(0, answer.ReturnCode);
        }
    }

    [Theory]
    [InlineData("/", "Overview")]
    [InlineData("/retention", "Retention")]
    [InlineData("/funnel", "Level funnel")]
    [InlineData("/abtests", "A/B tests")]
    [InlineData("/abtests/groups", "A/B group settings")]
    [InlineData("/quality", "Quality")]
    [InlineData("/payments", "Payments")]
    [InlineData("/delivery", "Delivery")]
    [InlineData("/requests", "Requests")]
    [InlineData("/settings", "Settings")]
    [InlineData("/settings/history", "Settings history")]
    [InlineData("/faults", "Faults")]
    public async Task Every_page_opens_without_scripts_and_links_to_the_others(string path, string heading)
    {
        var page = await browser.NewPageAsync(_server.Handle.BaseAddress);

        var response = await page.GotoAsync(path);

        Assert.Equal(200, response!.Status);
        Assert.StartsWith(heading, await page.Locator("h1").InnerTextAsync());
        Assert.Equal(11, await page.Locator("header a").CountAsync());
    }

    /// <summary>
    /// One device is initialized first so that there is a player to draw; the last check wants at
    /// least one bar, not just empty axes.
    /// </summary>
    [Fact]
    public async Task The_overview_draws_its_charts()
    {
        await _server.InitializeAsync("overview-device");
        var page = await browser.NewPageAsync(_server.Handle.BaseAddress);

        await page.GotoAsync("/");

        var charts = page.Locator("figure.chart svg[role=img]");
        Assert.Equal(4, await charts.CountAsync());
        Assert.Contains("Active and new players", await charts.First.GetAttributeAsync("aria-label"));
        Assert.True(await page.Locator("figure.chart svg rect").CountAsync() > 0);
    }

    [Fact]
    public async Task The_funnel_shows_the_levels_a_match_reported()
    {
        await ReportMatchesAsync();
        var page = await browser.NewPageAsync(_server.Handle.BaseAddress);

        await page.GotoAsync("/funnel");

        var row = page.Locator("table tbody tr", new() { HasText = "L001" });
        var cells = await row.Locator("td").AllInnerTextsAsync();
        // Level 1 was stopped 2 + 1 = 3 times and won once, by one player, and as the first level
        // it has a dash for its drop-off. The lost upload spreads 50 s over 2 stops, 25 s each;
        // with the 30 s win the stops are 25, 25 and 30, whose median is 25 s.
        Assert.Equal(["Level 1", "L001", "1", "1", "–", "3", "1", "3", "25 s"], cells);
        Assert.Contains("first runs (GameStart)", await page.Locator(".card").First.InnerTextAsync());
        Assert.StartsWith("1", await page.Locator(".card b").First.InnerTextAsync());
        Assert.Equal(2, await page.Locator("figure.chart").CountAsync());
    }

    [Fact]
    public async Task The_funnel_shows_what_a_headless_match_of_the_game_reported()
    {
        // The matches and the server opened afterwards share this folder, which is how the page
        // comes to show what the matches reported. It also carries undelivered uploads from one
        // run to the next.
        var folder = Directory.CreateTempSubdirectory("gm-server-match-").FullName;
        try
        {
            // a headless run outpaces the network: on a loaded machine it can end before its SDK has
            // delivered anything. What it held goes out in the next run, as a player's would.
            var log = string.Empty;
            var batches = new List<Batch>();
            // Runs, with seeds 3 to 7 at the most, go on until an accepted upload holds a level 1
            // stop. The whole log is read again each time, because an upload sealed in one run may
            // be accepted only in a later one.
            for (var run = 0; run < 5 && !batches.Any(b => b.Accepted && b.Stops > 0); run++)
            {
                log += (await HeadlessMatch.PlayAsync(folder, seed: 3 + run, gameSeconds: 480)).Log + "\n";
                batches = LevelOneStopsByBatch(log);
            }
            Assert.Contains(batches, b => b.Accepted && b.Stops > 0);
            await using var server = await RunningServer.StartAsync(folder: folder);
            var page = await browser.NewPageAsync(server.Handle.BaseAddress);

            await page.GotoAsync("/funnel");

            var cells = await page.Locator("table tbody tr", new() { HasText = "L001" }).Locator("td").AllInnerTextsAsync();
            Assert.Equal(("Level 1", "L001"), (cells[0], cells[1]));
            // every batch the game saw accepted is counted; the one in flight at quit may have been stored too
            var accepted = batches.TakeWhile(b => b.Accepted).ToList();
            var withInFlight = batches.Take(accepted.Count + 1).ToList();
            var counted = (cells[5], cells[6]);
            // Stops and wins are compared as a pair, so both must come from the same set of
            // uploads.
            Assert.True(counted == Shown(accepted) || counted == Shown(withInFlight),
                $"the funnel counts {counted}; the accepted batches {Shown(accepted)}, with the one in flight {Shown(withInFlight)}");
            // However many runs it took, they must count as one player.
            Assert.Equal("1", cells[2]);
            Assert.Equal("1", await page.Locator(".card b").First.InnerTextAsync());
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed by the time its
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Stops and Won count the level 1 stops logged since the upload before was sealed, Won being
    /// those that ended with status 1.
    /// </summary>
    private sealed record Batch(bool Accepted, int Stops, int Won);

    private static (string Stops, string Won) Shown(List<Batch> batches) =>
        (batches.Sum(b => b.Stops).ToString(CultureInfo.InvariantCulture), batches.Sum(b => b.Won).ToString(CultureInfo.InvariantCulture));

    /// <summary>The game's level 1 stops by the upload that carried them, in the order they were sealed.</summary>
    private static List<Batch> LevelOneStopsByBatch(string log)
    {
        var batches = new List<Batch>();
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        int stops = 0, won = 0;
        foreach (var line in log.Split('\n'))
        {
            var text = line.TrimEnd('\r');
            // The space after L001 belongs to the search, so a longer name that merely begins with
            // L001 does not match.
            if (text.Contains("Progress Stopped.Name:L001 ", StringComparison.Ordinal))
            {
                stops++;
                won += text.EndsWith("Status:1", StringComparison.Ordinal) ? 1 : 0;
            }
            else if (UploadKey(text, " sealed") is { } sealedKey)
            {
                // The key is stored with the index its batch is about to get, which is why this
                // comes before Add. Stops logged after the last sealed line end up in no batch, as
                // no upload carried them.
                keys[sealedKey] = batches.Count;
                batches.Add(new Batch(false, stops, won));
                (stops, won) = (0, 0);
            }
            else if (UploadKey(text, " accepted") is { } acceptedKey)
            {
                // An acceptance can come well after later uploads were sealed, so the batch is
                // found by key. A key that was never sealed throws and fails the test.
                batches[keys[acceptedKey]] = batches[keys[acceptedKey]] with { Accepted = true };
            }
        }
        return batches;
    }

    /// <summary>
    /// Returns what stands between the lead and the ending, or null if the line lacks either:
    /// "Progress upload 12 sealed" with " sealed" gives "12". The lead may stand anywhere, so text
    /// logged before it does no harm.
    /// </summary>
    private static string? UploadKey(string line, string ending)
    {
        const string Lead = "Progress upload ";
        var at = line.IndexOf(Lead, StringComparison.Ordinal);
        return at >= 0 && line.EndsWith(ending, StringComparison.Ordinal) ? line[(at + Lead.Length)..^ending.Length] : null;
    }

    [Fact]
    public async Task A_remote_setting_saved_in_the_editor_reaches_the_next_initialize()
    {
        var page = await browser.NewPageAsync(_server.Handle.BaseAddress);
        await page.GotoAsync("/settings");

        await page.Locator("#remoteSettings").FillAsync("""{"idfaAuthorizationEnabled": false, "ballSpeed": 2.5}""");
        await page.Locator("#save-settings").ClickAsync();

        // Expect keeps looking until the text appears, so initialize is posted only once the save
        // has been answered.
        await Assertions.Expect(page.Locator("[role=status]")).ToContainTextAsync("Saved");
        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm("after-edit"));
        var settings = JsonDocument.Parse(answer.Json.GetProperty("settings").GetString()!).RootElement;
        Assert.False(settings.GetProperty("idfaAuthorizationEnabled").GetBoolean());
        Assert.Equal(2.5, settings.GetProperty("ballSpeed").GetDouble());
    }

    [Fact]
    public async Task Invalid_json_in_the_editor_is_shown_as_an_error_and_keeps_what_was_typed()
    {
        var page = await browser.NewPageAsync(_server.Handle.BaseAddress);
        await page.GotoAsync("/settings");

        await page.Locator("#remoteSettings").FillAsync("""{"ballSpeed": }""");
        await page.Locator("#save-settings").ClickAsync();

        await Assertions.Expect(page.Locator("[role=alert]")).ToContainTextAsync("not valid JSON");
        Assert.Equal("""{"ballSpeed": }""", await page.Locator("#remoteSettings").InputValueAsync());
        // The refused text must not have reached the stored settings either, so a new device still
        // gets the defaults.
        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm("after-bad-edit"));
        Assert.Equal(NewGameDefaults.RemoteSettings, answer.Json.GetProperty("settings").GetString());
    }
}
