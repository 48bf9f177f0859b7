/*
 * Serves the A/B test results page and the page where a group's settings overrides are edited.
 * Show awaits its figures first and then builds the HTML in a synchronous callback given to
 * DashboardLayout.Page; the results come from DataEndpoints.AbTestCoreAsync, which the JSON and
 * CSV answers use too, so page and downloads agree. ShowGroups draws one form per group, both for
 * a GET and when SaveGroup turns down a post. A successful SaveGroup stores the text, reloads the
 * game directory and redirects back to the GET page. The class holds no state; the current test
 * and its overrides are read from the GameRecord that SelectGame returns.
 */
using System.Globalization;
using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>
/// "/abtests": the running test's results per group (players, day-1 and day-7 retention, play
/// time and furthest level per player, each with its 95 % interval, and the difference to the
/// first group in words), players as assigned and as reported, and each group's overrides.
/// "/abtests/groups" edits what each group gets on top of the remote settings.
/// </summary>
public static class AbTestsPage
{
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/abtests", Show);
        // A plain visit has no error and no refused text, hence the three nulls; SaveGroup calls
        // ShowGroups directly to pass them.
        group.MapGet("/abtests/groups", (HttpContext context, GameDirectory games) => ShowGroups(context, games, null, null, null));
        group.MapPost("/abtests/groups", SaveGroup);
    }

    /// <summary>
    /// An estimate that is null becomes a dash, so a missing figure stays distinct from a measured
    /// zero. The same format is applied to the value and to both bounds, so format must also cope
    /// with bounds outside the range of the figure itself.
    /// </summary>
    private static string Interval(Estimate? e, Func<double, string> format) =>
        e is { } x ? $"{format(x.Value)} ({format(x.Low)} to {format(x.High)})" : "–";

    private static string Share(double v) => Formats.Percent(v);

    /// <summary>
    /// Takes a difference of two fractions and shows percentage points with an explicit sign: 0.034
    /// gives "+3.4 pt", -0.012 gives "−1.2 pt". The third section of the format also catches values
    /// that round to zero, so 0.0004 gives "0.0 pt" without a sign.
    /// </summary>
    private static string Points(double v) => (v * 100).ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + " pt";

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store, IAnalyticsStore analytics, TimeProvider clock)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "A/B tests", null, h => h.Element("p", "No game yet."));
        // These counts are fetched whether or not a test is running, so the assignment table
        // further down can appear without a results section.
        var rows = await store.GetAbGroupsAsync(game.Id, context.RequestAborted);
        var (test, results) = await DataEndpoints.AbTestCoreAsync(context, game, analytics, clock);
        return DashboardLayout.Page(context, "A/B tests", game, html =>
        {
            html.Element("p", game.AbTestId != 0 && game.AbTestGroups >= 2
                ? $"Running: test {game.AbTestId} with {game.AbTestGroups} groups; players are split by a stable hash of their id."
                : "No A/B test is running.");
            // AbTestCoreAsync returns an empty list when the game's test id is 0, which skips the
            // tables, the reading and the chart together.
            if (results.Count > 0)
            {
                html.Element("h2", $"Results of test {test}");
                // Only column 1, the player count, is right-aligned. Play time is clamped at 0
                // before formatting, because the lower bound of an interval around a mean can fall
                // below zero, which is no duration.
                DashboardLayout.Table(html, ["group", "players", "D1 retention", "D7 retention", "play time per player", "furthest level", "overrides"],
                    results.Select(r => (IReadOnlyList<string>)
                    [
                        $"{r.Name} ({r.Group.ToString(CultureInfo.InvariantCulture)})", Formats.Count(r.Players), Interval(r.D1, Share), Interval(r.D7, Share),
                        Interval(r.PlaySeconds, v => Formats.Seconds(Math.Max(0, v))), Interval(r.FurthestLevel, v => v.ToString("0.00", CultureInfo.InvariantCulture)),
                        r.Overrides ?? "none",
                    ]), new HashSet<int> { 1 });
                // The first result is the baseline for the differences, so a comparison needs at
                // least two groups, and the baseline is skipped in the table and in the list of
                // readings.
                if (results.Count > 1)
                {
                    html.Element("h3", $"Difference to {results[0].Name}");
                    // Play time differences arrive in seconds and are shown in minutes: 90 gives
                    // "+1.5 min". They are not clamped as the totals above are, since a negative
                    // difference is meaningful.
                    DashboardLayout.Table(html, ["group", "D1", "D7", "play time per player", "furthest level"],
                        results.Skip(1).Select(r => (IReadOnlyList<string>)
                        [
                            r.Name, Interval(r.D1Difference, Points), Interval(r.D7Difference, Points),
                            Interval(r.PlaySecondsDifference, v => (v / 60).ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + " min"),
                            Interval(r.FurthestLevelDifference, v => v.ToString("+0.00;−0.00;0.00", CultureInfo.InvariantCulture)),
                        ]));
                    html.Open("ul", ("id", "reading"));
                    foreach (var line in results.Skip(1).SelectMany(r => r.Reading))
                        html.Element("li", line);
                    html.Close("ul");
                }
                html.Element("p", "Intervals are 95 %: Wilson for a share, Newcombe's from the two Wilson intervals for a difference of shares, and the normal "
                    + "interval for means. A day counts for the players whose day has come (UTC). \"Not yet clear\": the difference's interval holds 0.", ("class", "note"));
                // The chart needs a number for each group, so a null estimate is drawn as 0 here
                // while the table shows a dash. Fractions are scaled to percent: 0.42 is drawn as
                // 42.
                SvgBarChart.Write(html, "Day-1 and day-7 retention per group (%)", results.Select(r => r.Name).ToList(),
                [
                    new ChartSeries("D1", results.Select(r => (r.D1?.Value ?? 0) * 100).ToList(), "#3a6fd8"),
                    new ChartSeries("D7", results.Select(r => (r.D7?.Value ?? 0) * 100).ToList(), "#2e9c62"),
                ], v => Formats.Number(v));
            }
            if (rows.Count > 0)
            {
                html.Element("h2", "Players per group, as assigned and as the clients reported");
                DashboardLayout.Table(html, ["test", "group", "assigned players", "reported by the client"],
                    rows.Select(r => (IReadOnlyList<string>)
                    [
                        r.AbTestId.ToString(CultureInfo.InvariantCulture), r.AbTestGroup.ToString(CultureInfo.InvariantCulture),
                        Formats.Count(r.AssignedPlayers), Formats.Count(r.ReportedPlayers),
                    ]), new HashSet<int> { 0, 1, 2, 3 });
            }
            // The query is empty because the test figures depend on the game and today's date, not
            // on a chosen range of days.
            DataEndpoints.Downloads(html, game, ("abtest", ""));
            html.Open("p").Text("The test is set on the ").Element("a", "settings page", ("href", DashboardLayout.Link("/settings", game)))
                .Text("; what each group gets on top of the remote settings on the ").Element("a", "group settings page", ("href", DashboardLayout.Link("/abtests/groups", game)))
                .Text(".").Close("p");
        });
    }

    private static IResult ShowGroups(HttpContext context, GameDirectory games, string? error, int? failedGroup, string? failedText)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "A/B group settings", null, h => h.Element("p", "No game yet."));
        // A refused save is answered with status 400 and a normal page with 200. Automatic refresh
        // is off because the page holds text being edited.
        return DashboardLayout.Page(context, "A/B group settings", game, html =>
        {
            // The "saved" value is put in the address by SaveGroup's redirect; an error takes
            // precedence over it.
            if (context.Request.Query["saved"] == "1" && error is null)
                html.Element("p", "Saved. A player of that group gets it at their next initialize.", ("class", "ok"), ("role", "status"));
            if (error is not null)
                html.Element("p", error, ("class", "error"), ("role", "alert"));
            if (game.AbTestId == 0 || game.AbTestGroups < 2)
            {
                html.Open("p").Text("No A/B test is running; start one on the ").Element("a", "settings page", ("href", DashboardLayout.Link("/settings", game))).Text(".").Close("p");
                return;
            }
            html.Element("p", $"Test {game.AbTestId}: each group's overrides (a JSON object) replace or add members of the game's remote settings at initialize; empty: the group gets the game's settings.");
            // Groups are numbered from 1 up to and including AbTestGroups, the same range
            // SaveGroup accepts.
            for (var g = 1; g <= game.AbTestGroups; g++)
            {
                var id = "overrides-" + g.ToString(CultureInfo.InvariantCulture);
                html.Open("form", ("method", "post"), ("action", DashboardLayout.Link("/abtests/groups", game)));
                // Without this field SaveGroup's ReadCheckedAsync returns null and the post is
                // refused.
                DashboardLayout.AntiforgeryField(html, context);
                html.Open("input", ("type", "hidden"), ("name", "group"), ("value", g.ToString(CultureInfo.InvariantCulture)));
                html.Open("p").Element("label", $"{Figures.GroupName(g)} ({g.ToString(CultureInfo.InvariantCulture)})", ("for", id)).Close("p");
                // The group whose save was refused gets back the text as it was posted, so it can
                // be corrected; the others show their stored overrides, or an empty box when there
                // are none.
                html.Element("textarea", failedGroup == g ? failedText : game.GroupOverrides.GetValueOrDefault(g) ?? "", ("id", id), ("name", "overrides"), ("rows", "3"),
                    ("spellcheck", "false"));
                html.Open("p").Element("button", $"Save {Figures.GroupName(g)}", ("type", "submit"), ("id", "save-" + id)).Close("p");
                html.Close("form");
            }
        }, error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest, refresh: false);
    }

    private static async Task<IResult> SaveGroup(HttpContext context, GameDirectory games, IAnalyticsStore analytics)
    {
        var game = DashboardLayout.SelectGame(context, games);
        // A failed antiforgery check, a malformed form and a server without games all end in the
        // same refusal, before any form value is used.
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form || game is null)
            return DashboardForms.Refused(context);
        // Trimming makes a box with only white space count as empty, which is stored as null below
        // and removes the group's overrides.
        var text = form["overrides"].ToString().Trim();
        // NumberStyles.None accepts digits only, so "+2" or " 2" is refused as well as 0 or a
        // number above AbTestGroups.
        if (game.AbTestId == 0 || !int.TryParse(form["group"], NumberStyles.None, CultureInfo.InvariantCulture, out var group) || group < 1 || group > game.AbTestGroups)
            return ShowGroups(context, games, "A/B group settings: name a group of the running test.", null, null);
        // Empty text skips the check, as it means no overrides. The validator's message speaks of
        // "Remote settings"; the phrase is replaced by the group's name so the editor can tell
        // which box is meant.
        if (text.Length > 0 && SettingsValidator.CheckRemoteSettings(text) is { } problem)
            return ShowGroups(context, games, problem.Replace("Remote settings", $"{Figures.GroupName(group)}'s overrides", StringComparison.Ordinal), group, text);
        await analytics.SaveAbGroupSettingsAsync(game.Id, game.AbTestId, group, text.Length == 0 ? null : text);
        // ShowGroups and the results page read the overrides from the directory's game records, so
        // the reload must follow the save and come before the redirect for the new text to show.
        await games.ReloadAsync();
        // The redirect makes the browser fetch the page with a GET, so reloading it does not post
        // the form again.
        return Results.Redirect($"/abtests/groups?game={game.Id}&saved=1", permanent: false, preserveMethod: false);
    }
}
