/*
 * Serves the GET page on how devices of each model perform for one game. The handler selects the
 * game, then awaits two independent results: averages per model from the main store and a
 * distribution per model from the analytics store. The layout callback turns the first into two
 * charts and a table, and passes the second to WriteDistribution, which calls Quantile for the
 * frame rate columns. Either result may be empty without hiding the other.
 */
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/quality": the quality settings and frame rates devices reported, by model.</summary>
public static class QualityPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/quality", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store, IAnalyticsStore analytics)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Quality", null, h => h.Element("p", "No game yet."));
        var rows = await store.GetDeviceQualityAsync(game.Id, context.RequestAborted);
        var spread = await analytics.GetQualityAsync(game.Id, context.RequestAborted);
        return DashboardLayout.Page(context, "Quality", game, html =>
        {
            if (rows.Count == 0)
                html.Element("p", "No performance reported yet.");
            else
            {
                // Both charts share this list of labels, so each series has to be built from rows
                // in the same order or bars would land under the wrong model.
                var labels = rows.Select(r => r.DeviceModel).ToList();
                SvgBarChart.Write(html, "Frame rates by device model", labels,
                [
                    new ChartSeries("initial fps", rows.Select(r => r.AverageInitialFps).ToList(), "#e0892b"),
                    new ChartSeries("final fps", rows.Select(r => r.AverageFinalFps).ToList(), "#3a6fd8"),
                ], v => Formats.Number(v));
                SvgBarChart.Write(html, "Quality setting by device model (1 to 10)", labels,
                    [new ChartSeries("average setting", rows.Select(r => r.AverageQualitySetting).ToList(), "#2e9c62")], v => Formats.Number(v));
                // The last column comes from the game's own settings and not from the reports; it
                // stays blank for a model that has no entry there.
                DashboardLayout.Table(html, ["device model", "reports", "latest setting", "average setting", "initial fps", "final fps", "set by the team"],
                    rows.Select(r => (IReadOnlyList<string>)
                    [
                        r.DeviceModel, Formats.Count(r.Reports), r.LatestQualitySetting.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        Formats.Number(r.AverageQualitySetting), Formats.Number(r.AverageInitialFps), Formats.Number(r.AverageFinalFps),
                        game.QualitySettings.TryGetValue(r.DeviceModel, out var q) ? q.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
                    ]), new HashSet<int> { 1, 2, 3, 4, 5, 6 });
            }
            if (spread.Count > 0)
                WriteDistribution(html, spread);
            DataEndpoints.Downloads(html, game, ("quality", ""));
            html.Open("p").Text("Quality settings for device models are set on the ").Element("a", "settings page", ("href", DashboardLayout.Link("/settings", game))).Text(".").Close("p");
        });
    }

    /// <summary>The share of each model's reports per final quality setting, and its final frame rates as quantiles of 5-fps steps.</summary>
    private static void WriteDistribution(HtmlWriter html, IReadOnlyList<DeviceQualityDistribution> spread)
    {
        // Headings and cells are built separately and must stay in step: 2 fixed columns, 10 for
        // the settings and 3 quantiles make 15, with indexes 0 to 14. The index set at the end
        // names all of them except the model in column 0, so a new column means changing all three
        // places.
        html.Element("h2", "What each device model settled on");
        var headings = new List<string> { "device model", "reports" };
        headings.AddRange(Enumerable.Range(1, 10).Select(q => "q" + q.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        headings.AddRange(["final fps p10", "median", "p90"]);
        DashboardLayout.Table(html, headings, spread.Select(d =>
        {
            var cells = new List<string> { d.DeviceModel, Formats.Count(d.Reports) };
            // The cast avoids integer division: 3 of 12 reports give 0.25 and not 0. A setting
            // that is missing or has a count of 0 leaves its cell blank, so settings in use stand
            // out.
            cells.AddRange(Enumerable.Range(1, 10).Select(q => d.QualitySettings.TryGetValue(q, out var n) && n > 0 ? Formats.Percent((double)n / d.Reports) : ""));
            cells.AddRange(new[] { 0.1, 0.5, 0.9 }.Select(p => Quantile(d.FinalFps, p)));
            return (IReadOnlyList<string>)cells;
        }), new HashSet<int>(Enumerable.Range(1, 14)));
        html.Element("p", "q1 to q10: the share of the model's reports that ended at that quality setting. Frame rates are counted in steps of 5 fps; a quantile "
            + "names its step (55–59 is written 55).", ("class", "note"));
    }

    /// <summary>
    /// Adds up the counts from the lowest step until they reach p of the total, and returns that
    /// step without interpolating. With 30→2, 55→5 and 60→3 the total is 10: p = 0.1 needs 1 and
    /// gives 30, p = 0.5 needs 5 and gives 55 (2, then 7), p = 0.9 needs 9 and gives 60.
    /// </summary>
    private static string Quantile(IReadOnlyDictionary<int, long> steps, double p)
    {
        var total = steps.Values.Sum();
        // Must come before the rest: with no steps at all, Keys.Max() at the end would throw.
        if (total == 0)
            return "";
        long seen = 0;
        foreach (var (fps, n) in steps.OrderBy(s => s.Key))
        {
            seen += n;
            if (seen >= p * total)
                return fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Reached only for a p above 1, because after the last step seen equals total.
        return steps.Keys.Max().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
