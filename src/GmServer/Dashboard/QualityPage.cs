using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/quality": the quality settings and frame rates devices reported, by model.</summary>
public static class QualityPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/quality", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Quality", null, h => h.Element("p", "No game yet."));
        var rows = await store.GetDeviceQualityAsync(game.Id, context.RequestAborted);
        return DashboardLayout.Page(context, "Quality", game, html =>
        {
            if (rows.Count == 0)
                html.Element("p", "No performance reported yet.");
            else
            {
                var labels = rows.Select(r => r.DeviceModel).ToList();
                SvgBarChart.Write(html, "Frame rates by device model", labels,
                [
                    new ChartSeries("initial fps", rows.Select(r => r.AverageInitialFps).ToList(), "#e0892b"),
                    new ChartSeries("final fps", rows.Select(r => r.AverageFinalFps).ToList(), "#3a6fd8"),
                ], v => Formats.Number(v));
                SvgBarChart.Write(html, "Quality setting by device model (1 to 10)", labels,
                    [new ChartSeries("average setting", rows.Select(r => r.AverageQualitySetting).ToList(), "#2e9c62")], v => Formats.Number(v));
                DashboardLayout.Table(html, ["device model", "reports", "latest setting", "average setting", "initial fps", "final fps", "set by the team"],
                    rows.Select(r => (IReadOnlyList<string>)
                    [
                        r.DeviceModel, Formats.Count(r.Reports), r.LatestQualitySetting.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        Formats.Number(r.AverageQualitySetting), Formats.Number(r.AverageInitialFps), Formats.Number(r.AverageFinalFps),
                        game.QualitySettings.TryGetValue(r.DeviceModel, out var q) ? q.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
                    ]), new HashSet<int> { 1, 2, 3, 4, 5, 6 });
            }
            html.Open("p").Text("Quality settings for device models are set on the ").Element("a", "settings page", ("href", DashboardLayout.Link("/settings", game))).Text(".").Close("p");
        });
    }
}
