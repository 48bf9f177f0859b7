using System.Globalization;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/abtests": players per A/B group, as assigned at initialize and as the clients reported back.</summary>
public static class AbTestsPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/abtests", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "A/B tests", null, h => h.Element("p", "No game yet."));
        var rows = await store.GetAbGroupsAsync(game.Id, context.RequestAborted);
        return DashboardLayout.Page(context, "A/B tests", game, html =>
        {
            html.Element("p", game.AbTestId != 0 && game.AbTestGroups >= 2
                ? $"Running: test {game.AbTestId} with {game.AbTestGroups} groups."
                : "No A/B test is running.");
            if (rows.Count > 0)
            {
                var labels = rows.Select(r => $"test {r.AbTestId} group {r.AbTestGroup}").ToList();
                SvgBarChart.Write(html, "Players per A/B group", labels,
                [
                    new ChartSeries("assigned", rows.Select(r => (double)r.AssignedPlayers).ToList(), "#3a6fd8"),
                    new ChartSeries("reported by the client", rows.Select(r => (double)r.ReportedPlayers).ToList(), "#e0892b"),
                ], v => Formats.Number(v));
                DashboardLayout.Table(html, ["test", "group", "assigned players", "reported by the client"],
                    rows.Select(r => (IReadOnlyList<string>)
                    [
                        r.AbTestId.ToString(CultureInfo.InvariantCulture), r.AbTestGroup.ToString(CultureInfo.InvariantCulture),
                        Formats.Count(r.AssignedPlayers), Formats.Count(r.ReportedPlayers),
                    ]), new HashSet<int> { 0, 1, 2, 3 });
            }
            html.Open("p").Text("The test is set on the ").Element("a", "settings page", ("href", DashboardLayout.Link("/settings", game))).Text(".").Close("p");
        });
    }
}
