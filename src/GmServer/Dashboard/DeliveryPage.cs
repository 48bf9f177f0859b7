/*
 * Builds the page from two sources: stored totals for the selected game, read from the store with
 * one awaited call, and request counts taken from RequestLog, which are asked for without a game
 * and so are not narrowed to the one selected. Both are fetched before the HTML callback runs,
 * because that callback is synchronous. Status code 0 marks a request that got no answer, and both
 * tables as well as StatusText and Meaning depend on that convention.
 */
using System.Globalization;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/delivery": how the clients' reports arrived: entries sent again, answers lost after storing, rejected and refused requests, requests by endpoint.</summary>
public static class DeliveryPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/delivery", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store, RequestLog requests)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Delivery", null, h => h.Element("p", "No game yet."));
        var totals = await store.GetTotalsAsync(game.Id, context.RequestAborted);
        var counts = requests.Counts();
        return DashboardLayout.Page(context, "Delivery", game, html =>
        {
            html.Element("h2", "Stored reports");
            DashboardLayout.Cards(html,
            [
                ("session entries", Formats.Count(totals.SessionEntries)),
                ("entries sent again (stored once)", Formats.Count(totals.RepeatedSessionEntries)),
                ("entries acknowledged", Formats.Count(totals.AcknowledgedSessionEntries)),
                ("acknowledgements sent again", Formats.Count(totals.RepeatedAcknowledgements)),
                ("legacy session reports", Formats.Count(totals.LegacySessions)),
                ("progress steps", Formats.Count(totals.ProgressSteps)),
                ("payments", Formats.Count(totals.Payments)),
                ("performance reports", Formats.Count(totals.PerformanceReports)),
                ("answers lost after storing", Formats.Count(totals.LostAnswers)),
                ("progress steps stored twice (answer lost)", Formats.Count(totals.LostProgressSteps)),
                ("legacy reports whose answer was lost", Formats.Count(totals.LostLegacyAnswers)),
            ]);
            html.Element("h2", "Requests since the server started");
            // Counts with the same status are summed into one row: 401 counted 3 times on one
            // endpoint and 2 times on another gives "401" with 5. Sorting by the number puts
            // status 0, the unanswered requests, first. The list is materialised because its Count
            // decides between "None." and the table.
            var refused = counts.Where(c => c.StatusCode != 200).GroupBy(c => c.StatusCode).OrderBy(g => g.Key)
                .Select(g => (IReadOnlyList<string>)[StatusText(g.Key), Meaning(g.Key), Formats.Count(g.Sum(c => c.Count))]).ToList();
            html.Element("h3", "Rejected and refused, by status code");
            if (refused.Count == 0)
                html.Element("p", "None.");
            else
                DashboardLayout.Table(html, ["status", "meaning", "requests"], refused, new HashSet<int> { 0, 2 });
            html.Element("h3", "By endpoint");
            // Each count falls into exactly one of the three outcome columns, so 10 requests with
            // seven 200s, two 429s and one 0 read 10, 7, 2, 1. Server errors such as 500 and 503
            // land under "rejected or refused". Injected faults are counted by Fault and not by
            // status, so that column overlaps the others and must not be added to them.
            DashboardLayout.Table(html, ["endpoint", "requests", "answered 200", "rejected or refused", "no answer", "injected faults"],
                counts.GroupBy(c => c.Endpoint).Select(g => (IReadOnlyList<string>)
                [
                    g.Key, Formats.Count(g.Sum(c => c.Count)), Formats.Count(g.Where(c => c.StatusCode == 200).Sum(c => c.Count)),
                    Formats.Count(g.Where(c => c.StatusCode is not 200 and not 0).Sum(c => c.Count)),
                    Formats.Count(g.Where(c => c.StatusCode == 0).Sum(c => c.Count)),
                    Formats.Count(g.Where(c => c.Fault != FaultKind.None).Sum(c => c.Count)),
                ]), new HashSet<int> { 1, 2, 3, 4, 5 });
            html.Open("p", ("class", "note")).Text("Single requests are listed on the ").Element("a", "requests page", ("href", DashboardLayout.Link("/requests", game)))
                .Text("; the request counts are this node's since it started.").Close("p");
        });
    }

    private static string StatusText(int status) => status == 0 ? "no answer" : status.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A status without an entry gets an empty meaning; its row still appears with code and count.
    /// </summary>
    private static string Meaning(int status) => status switch
    {
        0 => "connection dropped or the client gave up",
        400 => "rejected: malformed or unknown player",
        401 => "refused: unknown game or wrong secret",
        413 => "refused: body too large",
        429 => "refused: too many requests",
        500 => "server error",
        503 => "busy or time-out: try again",
        _ => "",
    };
}
