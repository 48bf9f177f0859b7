using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/funnel": attempts, wins, win rate and median attempt length per level.</summary>
public static class FunnelPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/funnel", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Level funnel", null, h => h.Element("p", "No game yet."));
        var rows = await store.GetFunnelAsync(game.Id, context.RequestAborted);
        return DashboardLayout.Page(context, "Level funnel", game, html =>
        {
            if (rows.Count == 0)
            {
                html.Element("p", "No progress reported yet.");
                return;
            }
            var labels = rows.Select(r => r.StepName).ToList();
            SvgBarChart.Write(html, "Attempts and wins per step", labels,
            [
                new ChartSeries("attempts", rows.Select(r => (double)r.Attempts).ToList(), "#3a6fd8"),
                new ChartSeries("wins", rows.Select(r => (double)r.Wins).ToList(), "#2e9c62"),
            ], v => Formats.Number(v));
            SvgBarChart.Write(html, "Win rate per step (%)", labels,
                [new ChartSeries("win rate", rows.Select(r => r.WinRate * 100).ToList(), "#8a4fd0")], v => Formats.Number(v));
            SvgBarChart.Write(html, "Median length of an attempt (s)", labels,
                [new ChartSeries("median seconds", rows.Select(r => r.MedianSeconds).ToList(), "#e0892b")], v => Formats.Number(v));
            DashboardLayout.Table(html, ["step", "attempts", "wins", "win rate", "median attempt", "players"],
                rows.Select(r => (IReadOnlyList<string>)
                [
                    r.StepName, Formats.Count(r.Attempts), Formats.Count(r.Wins), Formats.Percent(r.WinRate),
                    Formats.Seconds(r.MedianSeconds), Formats.Count(r.Players),
                ]), new HashSet<int> { 1, 2, 3, 4, 5 });
        });
    }
}
