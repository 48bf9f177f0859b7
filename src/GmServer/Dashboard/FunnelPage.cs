/*
 * Loads the selected game's step figures, lets Figures.Funnel turn them into levels, other steps
 * and a first-run count, and writes these as a card, two charts and up to two tables. The
 * arithmetic happens before the page callback; the callback only formats, apart from scaling
 * drop-off to percent for its chart. Where a ratio does not exist it is null, and chart and table
 * treat that differently.
 */
using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/funnel": per level, players who reached and won it, the drop-off from the level before, attempts per win and the median attempt; first runs apart.</summary>
public static class FunnelPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/funnel", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IAnalyticsStore analytics)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Level funnel", null, h => h.Element("p", "No game yet."));
        var funnel = Figures.Funnel(await analytics.GetFunnelStepsAsync(game.Id, context.RequestAborted));
        return DashboardLayout.Page(context, "Level funnel", game, html =>
        {
            DashboardLayout.Cards(html, [("first runs (GameStart)", Formats.Count(funnel.FirstRuns))]);
            // Other steps alone are enough to go on. The return leaves only the callback, so the
            // page is still delivered, with the first-run card above the message.
            if (funnel.Levels.Count == 0 && funnel.OtherSteps.Count == 0)
            {
                html.Element("p", "No progress reported yet.");
                return;
            }
            // Labels and chart values are matched by position, so each series must be drawn from
            // funnel.Levels in this same order.
            var labels = funnel.Levels.Select(r => r.Name).ToList();
            SvgBarChart.Write(html, "Players who reached and who won each level", labels,
            [
                new ChartSeries("reached", funnel.Levels.Select(r => (double)r.PlayersReached).ToList(), "#3a6fd8"),
                new ChartSeries("won", funnel.Levels.Select(r => (double)r.PlayersWon).ToList(), "#2e9c62"),
            ], v => Formats.Number(v));
            // A level with no drop-off value is drawn as 0 here, while the table below shows "–"
            // for it, which keeps "unknown" apart from a true zero. With 100 players on one level
            // and 75 on the next, the ratio 0.25 becomes a bar of 25 and "25.0%" in the table.
            SvgBarChart.Write(html, "Drop-off from the level before (%)", labels,
                [new ChartSeries("drop-off", funnel.Levels.Select(r => (r.DropOff ?? 0) * 100).ToList(), "#c2477a")], v => Formats.Number(v));
            // The set holds the zero-based positions of the figure columns, leaving out the two
            // text columns; adjust it when a column is added or moved.
            DashboardLayout.Table(html, ["level", "step", "players reached", "players won", "drop-off", "attempts", "wins", "attempts per win", "median attempt"],
                funnel.Levels.Select(r => (IReadOnlyList<string>)
                [
                    r.Name, r.Step, Formats.Count(r.PlayersReached), Formats.Count(r.PlayersWon), r.DropOff is { } d ? Formats.Percent(d) : "–",
                    Formats.Count(r.Attempts), Formats.Count(r.Wins), r.AttemptsPerWin is { } a ? Formats.Number(a) : "–", Formats.Seconds(r.MedianSeconds),
                ]), new HashSet<int> { 2, 3, 4, 5, 6, 7, 8 });
            if (funnel.OtherSteps.Count > 0)
            {
                html.Element("h2", "Other steps");
                DashboardLayout.Table(html, ["step", "players", "attempts", "wins", "median attempt"],
                    funnel.OtherSteps.Select(s => (IReadOnlyList<string>)
                        [s.StepName, Formats.Count(s.PlayersReached), Formats.Count(s.Attempts), Formats.Count(s.Wins), Formats.Seconds(s.MedianSeconds)]),
                    new HashSet<int> { 1, 2, 3, 4 });
            }
            html.Element("p", "Drop-off: 1 − players who reached this level / players who reached the level before. An attempt's length is the seconds the "
                + "client timed for it; a merged report of n attempts counts as n attempts of equal length.", ("class", "note"));
            DataEndpoints.Downloads(html, game, ("funnel", ""));
        });
    }
}
