/*
 * Serves the GET page on how many players come back after installing, for a range of days taken
 * from the request. One query returns the cohorts, and Figures derives both the table rows and the
 * curve from them, so the two views rest on the same data. The layout callback then writes the
 * range chooser, the line chart, a table built by hand because its cells are tinted, and the
 * download links.
 */
using System.Globalization;
using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/retention": classic day-N retention by install cohort (N = 1, 3, 7, 14, 30) and the retention curve.</summary>
public static class RetentionPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/retention", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IAnalyticsStore analytics, TimeProvider clock)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Retention", null, h => h.Element("p", "No game yet."));
        var range = DayRange.Of(context, clock);
        var cohorts = await analytics.GetRetentionAsync(game.Id, range.From, range.To, context.RequestAborted);
        var rows = Figures.Retention(cohorts, range.To);
        var curve = Figures.Curve(cohorts, range.To);
        return DashboardLayout.Page(context, "Retention", game, html =>
        {
            range.Write(html, "/retention", game);
            html.Element("p", "Classic retention: a cell is the share of the players who installed on that day (their first initialize) "
                + "who were active exactly N days later. Empty cells: that day has not come yet.", ("class", "note"));
            // Shares are fractions, so they are multiplied by 100 for the axis: 0.42 is drawn at
            // 42 %.
            SvgLineChart.Write(html, "Retention curve: share active on day N, over the cohorts that reached day N", curve.Select(c => "D" + c.Day.ToString(CultureInfo.InvariantCulture)).ToList(),
                [("retention", curve.Select(c => c.Share * 100).ToList(), "#3a6fd8")], v => v.ToString("0", CultureInfo.InvariantCulture) + " %");
            html.Open("div", ("class", "wide")).Open("table", ("id", "cohorts")).Open("thead").Open("tr");
            html.Element("th", "install day (UTC)").Element("th", "players");
            foreach (var n in Figures.RetentionColumns)
                html.Element("th", "D" + n.ToString(CultureInfo.InvariantCulture));
            html.Close("tr").Close("thead").Open("tbody");
            foreach (var row in rows.Reverse())
            {
                html.Open("tr").Element("td", row.Cohort.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Element("td", Formats.Count(row.Players), ("class", "n"));
                // These five must stay in the order of Figures.RetentionColumns, which wrote the
                // headings; otherwise a share would appear under the wrong day.
                foreach (var share in new[] { row.D1, row.D3, row.D7, row.D14, row.D30 })
                {
                    // Null means the day has not come yet, whereas a share of 0 is a real result
                    // and is shown. The tint grows with the share: 0 gives an opacity of 0.08, 0.5
                    // gives 0.38 and 1 gives 0.68. The invariant culture matters here, since a
                    // decimal comma would break the CSS value.
                    if (share is { } s)
                        html.Element("td", Formats.Percent(s), ("class", "n"), ("style", $"background:rgba(58,111,216,{(0.08 + 0.6 * s).ToString("0.00", CultureInfo.InvariantCulture)})"));
                    else
                        html.Element("td", "", ("class", "empty"));
                }
                html.Close("tr");
            }
            html.Close("tbody").Close("table").Close("div");
            // Written after the table, so an empty range shows the headings and then this note.
            if (rows.Count == 0)
                html.Element("p", "No installs in these days.");
            DataEndpoints.Downloads(html, game, ("retention", $"?days={range.Days}"), ("activity", ""));
        });
    }
}
