/*
 * Opens the analytics pages in a real browser with scripts off and checks their layout, the
 * figures they show and what their forms save. Each test case gets its own server with demo
 * history for game 1 and a fixed clock, while the browser comes from the class fixture and is
 * shared. OpenAsync gives a page in a fresh browser context, so no cookies pass from one to the
 * next. The tests that save through a form then post initialize as a game client would, to see
 * that the change is delivered and not just displayed.
 */
using System.Text.Json;
using Bounceline.GmServer.Demo;
using Microsoft.Playwright;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>
/// The player pages in Chromium on demo history, at a desktop width and a phone's. With
/// BOUNCELINE_SCREENSHOTS naming a folder, each page is also saved there as a picture (how
/// the pictures in docs/screenshots are made).
/// </summary>
public sealed class AnalyticsBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    /// <summary>
    /// The dates in the page checks are counted from this instant: today is 2026-06-20 in UTC, and
    /// the cohort of 2026-06-13 is exactly seven days old.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 20, 15, 30, 0, TimeSpan.Zero);

    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(o => o.Clock = new ManualClock(Now));
        await DemoHistory.FillAsync(_server.Handle.Store, _server.Handle.Games, 1, new DemoDataOptions(600, 30, Seed: 2), Now);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The base URL lets callers navigate by path alone. Closing the page's context also closes the
    /// page, which is how the layout test cleans up after each width.
    /// </summary>
    private async Task<IPage> OpenAsync(int width)
    {
        var context = await browser.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            JavaScriptEnabled = false,
            BaseURL = _server.Handle.BaseAddress.ToString(),
            ViewportSize = new ViewportSize { Width = width, Height = width > 600 ? 900 : 800 },
        });
        return await context.NewPageAsync();
    }

    /// <summary>
    /// The flag tells whether the page must ask to be reloaded. The pages with an editor must not,
    /// because a reload every 30 seconds would throw away what is being typed.
    /// </summary>
    [Theory]
    [InlineData("/", "overview", true)]
    [InlineData("/retention", "retention", true)]
    [InlineData("/funnel", "funnel", true)]
    [InlineData("/abtests", "abtests", true)]
    [InlineData("/abtests/groups", "abtest-groups", false)]
    [InlineData("/quality", "quality", true)]
    [InlineData("/delivery", "delivery", true)]
    [InlineData("/settings/history", "settings-history", false)]
    [InlineData("/settings", "settings", false)]
    [InlineData("/payments", "payments", true)]
    [InlineData("/requests", "requests", true)]
    [InlineData("/faults", "faults", false)]
    public async Task Pages_fit_a_desktop_and_a_phone_and_figure_pages_refresh_every_30_seconds(string path, string name, bool refreshes)
    {
        foreach (var width in new[] { 1280, 390 })
        {
            var page = await OpenAsync(width);

            var response = await page.GotoAsync(path);

            Assert.Equal(200, response!.Status);
            // With scripts off the reload has to come from the response header, and a page that
            // must not reload has to lack the header altogether, which reads as null here.
            Assert.Equal(refreshes ? "30" : null, await response.HeaderValueAsync("refresh"));
            // nothing but a wide table's own box scrolls sideways
            var main = (await page.Locator("main").BoundingBoxAsync())!;
            Assert.True(main.Width <= width, $"{path} at {width} px: main is {main.Width} px wide");
            Assert.True(await page.Locator("h1").IsVisibleAsync());
            // The pattern fails for an unset variable and for an empty one, so a normal run writes
            // no pictures.
            if (Environment.GetEnvironmentVariable("BOUNCELINE_SCREENSHOTS") is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
                await page.ScreenshotAsync(new PageScreenshotOptions
                {
                    Path = Path.Combine(folder, $"dashboard-{name}{(width < 600 ? "-phone" : "")}.png"),
                    FullPage = width > 600,
                });
            }
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task The_pages_show_utc_days_empty_cells_not_yet_reached_levels_by_name_and_ab_results_in_words()
    {
        var page = await OpenAsync(1280);

        await page.GotoAsync("/?days=7");
        Assert.Contains("All days are UTC calendar days; today is 2026-06-20 (UTC).", await page.Locator("main").InnerTextAsync());
        Assert.Equal(7, await page.Locator("table tbody tr").CountAsync());
        Assert.Equal("last 7", await page.Locator("nav.range a.here").InnerTextAsync());

        await page.GotoAsync("/retention");
        var todayRow = page.Locator("#cohorts tbody tr").First;
        Assert.Equal("2026-06-20", await todayRow.Locator("td").First.InnerTextAsync());
        // For players who came today, days 1, 3, 7, 14 and 30 all lie ahead, so all five cells are
        // empty.
        Assert.Equal(5, await todayRow.Locator("td.empty").CountAsync());
        var weekOld = page.Locator("#cohorts tbody tr", new() { HasText = "2026-06-13" });
        // For 2026-06-13, day 7 falls on today and is filled like days 1 and 3; days 14 and 30 are
        // still to come, which leaves two empty cells.
        Assert.Equal(2, await weekOld.Locator("td.empty").CountAsync());

        await page.GotoAsync("/funnel");
        var third = await page.Locator("table tbody tr", new() { HasText = "L003" }).Locator("td").AllInnerTextsAsync();
        Assert.Equal(("Level 3", "L003"), (third[0], third[1]));
        // The fifth cell is the drop-off from the level before, which level 3 has and level 1
        // lacks.
        Assert.EndsWith("%", third[4]);

        await page.GotoAsync("/abtests");
        var reading = await page.Locator("#reading li").AllInnerTextsAsync();
        // The text is searched for and not compared as a whole, because the size of the difference
        // depends on the demo figures and a note may stand before it.
        Assert.Contains(reading, r => r.Contains("group B keeps", StringComparison.Ordinal) && r.Contains("points", StringComparison.Ordinal)
            && r.Contains("on day 1, 95 % interval", StringComparison.Ordinal));
        Assert.Contains(DemoHistory.GroupTwoOverrides, await page.Locator("main").InnerTextAsync());

        await page.GotoAsync("/quality");
        Assert.True(await page.Locator("table", new() { HasText = "final fps p10" }).Locator("tbody tr").CountAsync() >= 3);
    }

    /// <summary>
    /// Two saves on top of the settings in place at the start make three versions, listed newest
    /// first: ballSpeed 1 is version 2 and ballSpeed 2 is version 3.
    /// </summary>
    [Fact]
    public async Task Saved_settings_are_versions_with_their_author_a_difference_and_a_rollback_that_initialize_delivers()
    {
        var page = await OpenAsync(1280);
        foreach (var settings in new[] { """{"ballSpeed":1}""", """{"ballSpeed":2,"bots":3}""" })
        {
            await page.GotoAsync("/settings");
            await page.Locator("#remoteSettings").FillAsync(settings);
            await page.Locator("#save-settings").ClickAsync();
        }

        await page.GotoAsync("/settings/history");
        var rows = await page.Locator("table tbody tr").AllInnerTextsAsync();
        Assert.Equal(3, rows.Count);
        Assert.Contains("3 (current)", rows[0]);
        Assert.Contains("local", rows[0]);
        Assert.Contains("before the first save", rows[2]);
        var diff = await page.Locator("#diff").InnerTextAsync();
        Assert.Contains("-   \"ballSpeed\": 1", diff);
        // The difference runs from version 2 to version 3. The comma belongs to the expected line
        // because bots now follows ballSpeed.
        Assert.Contains("+   \"ballSpeed\": 2,", diff);
        Assert.Contains("+   \"bots\": 3", diff);

        // Rolling back saves the old text again as the newest entry, so the history grows and
        // version 3 stays in it.
        await page.Locator("#version").SelectOptionAsync("2");
        await page.Locator("#roll-back").ClickAsync();

        await Assertions.Expect(page.Locator("[role=status]")).ToContainTextAsync("version 2 is saved again");
        Assert.Contains("rollback to version 2", await page.Locator("table tbody tr").First.InnerTextAsync());
        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm("after-rollback"));
        var delivered = JsonDocument.Parse(answer.Json.GetProperty("settings").GetString()!).RootElement;
        var group = answer.Json.GetProperty("abTestGroup").GetInt32();
        Assert.Equal(1, delivered.GetProperty("ballSpeed").GetInt32());
        // The demo history's override for group 2 holds tutorialHints. It is kept apart from the
        // remote settings, so it must survive the rollback; the comparison holds whichever group
        // the device lands in.
        Assert.Equal(group == 2, delivered.TryGetProperty("tutorialHints", out _));
    }

    [Fact]
    public async Task A_group_override_saved_in_its_editor_reaches_that_group_and_bad_json_is_refused()
    {
        var page = await OpenAsync(1280);
        await page.GotoAsync("/abtests/groups");

        await page.Locator("#overrides-1").FillAsync("""{"ballSpeed": 9}""");
        await page.Locator("#save-overrides-1").ClickAsync();
        await Assertions.Expect(page.Locator("[role=status]")).ToContainTextAsync("Saved");
        await page.Locator("#overrides-2").FillAsync("""{"ballSpeed": }""");
        await page.Locator("#save-overrides-2").ClickAsync();
        // The form numbers the groups and the message names them by letter, so an error in
        // overrides-2 is reported for group B.
        await Assertions.Expect(page.Locator("[role=alert]")).ToContainTextAsync("group B's overrides");

        var groups = new HashSet<int>();
        // New devices are tried until both groups have been seen, 40 at the most; the count after
        // the loop fails if one never came up.
        for (var i = 0; groups.Count < 2 && i < 40; i++)
        {
            var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm($"group-editor-{i}"));
            var group = answer.Json.GetProperty("abTestGroup").GetInt32();
            var settings = JsonDocument.Parse(answer.Json.GetProperty("settings").GetString()!).RootElement;
            // Neither key is in the remote settings, so its presence shows which override was
            // applied: the one just saved for group 1, and for group 2 the demo one, which the
            // refused save must have left in place.
            Assert.Equal(group == 1, settings.TryGetProperty("ballSpeed", out _));
            Assert.Equal(group == 2, settings.TryGetProperty("tutorialHints", out _));
            groups.Add(group);
        }
        Assert.Equal(2, groups.Count);
    }
}
