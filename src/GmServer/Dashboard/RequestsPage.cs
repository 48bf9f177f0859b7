/*
 * Shows the tracker requests held by the in-memory request log type RequestLog, first as counts
 * and then as a list of recent ones. No store is queried, so the handler is synchronous. The
 * selected game goes to the layout only: it narrows neither table, and the page is also drawn when
 * there is no game.
 */
using System.Globalization;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/requests": tracker requests since start by endpoint and outcome, and the latest ones with any injected fault.</summary>
public static class RequestsPage
{
    public const int Shown = 200;

    public static void Map(RouteGroupBuilder group) => group.MapGet("/requests", Show);

    private static IResult Show(HttpContext context, GameDirectory games, RequestLog requests)
    {
        var game = DashboardLayout.SelectGame(context, games);
        return DashboardLayout.Page(context, "Requests", game, html =>
        {
            html.Element("h2", "Since the server started");
            DashboardLayout.Table(html, ["endpoint", "status", "injected fault", "requests"],
                requests.Counts().Select(c => (IReadOnlyList<string>)
                [
                    c.Endpoint, StatusText(c.StatusCode), FaultSettings.NameOf(c.Fault), Formats.Count(c.Count),
                ]), new HashSet<int> { 1, 3 });
            // Read once into a local so that the number in the heading and the rows of the table
            // come from the same result.
            var recent = requests.Recent(Shown);
            html.Element("h2", $"Latest {recent.Count}");
            // Game id, return code and reason can be null and then give blank cells.
            DashboardLayout.Table(html, ["time (UTC)", "endpoint", "game", "status", "return code", "injected fault", "ms", "reason"],
                recent.Select(r => (IReadOnlyList<string>)
                [
                    Formats.Time(r.At), r.Endpoint, r.GameId?.ToString(CultureInfo.InvariantCulture) ?? "", StatusText(r.StatusCode),
                    r.ReturnCode?.ToString(CultureInfo.InvariantCulture) ?? "", FaultSettings.NameOf(r.Fault),
                    r.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture), r.Reason ?? "",
                ]), new HashSet<int> { 2, 3, 4, 6 });
        });
    }

    /// <summary>
    /// Status 0 marks a request that got no HTTP answer; both tables use this text for it.
    /// </summary>
    private static string StatusText(int status) => status == 0 ? "no answer" : status.ToString(CultureInfo.InvariantCulture);
}
