/*
 * Serves the GET page that shows a game's purchases as a bar chart per day, totals by currency and
 * a list of single payments. The handler picks the game from the request, awaits both stores, and
 * only then passes the layout a callback that writes the HTML. The chart draws on the analytics
 * store and a window of days, while both tables share one capped list of rows, so their sums need
 * not match the chart.
 */
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/payments": the latest purchases; a receipt shows only as its hash.</summary>
public static class PaymentsPage
{
    public const int Shown = 200;

    public const int Days = 30;

    public static void Map(RouteGroupBuilder group) => group.MapGet("/payments", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store, IAnalyticsStore analytics, TimeProvider clock)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Payments", null, h => h.Element("p", "No game yet."));
        var rows = await store.GetPaymentsAsync(game.Id, Shown, context.RequestAborted);
        var today = DayRange.Today(clock);
        // Runs oldest to newest: with 30 days the offsets go from -29 to 0, so days[0] is the
        // query's start date and today is the last bar.
        var days = Enumerable.Range(0, Days).Select(i => today.AddDays(i - (Days - 1))).ToList();
        var perDay = await analytics.GetPaymentsPerDayAsync(game.Id, days[0], context.RequestAborted);
        return DashboardLayout.Page(context, "Payments", game, html =>
        {
            // Days without an entry in perDay become 0, which keeps one value for each label.
            SvgBarChart.Write(html, $"Payments per day (UTC), last {Days} days", days.Select(Formats.Day).ToList(),
                [new ChartSeries("payments", days.Select(d => (double)perDay.GetValueOrDefault(d)).ToList(), "#c0392b")], v => Formats.Number(v));
            if (rows.Count == 0)
            {
                html.Element("p", "No payment reported yet.");
                return;
            }
            html.Element("h2", "By currency (latest payments)");
            // A null currency joins the empty one as "(none)". A price that does not parse adds 0
            // to the sum but still counts as a payment: "4.99" and "abc" give 2 payments and 4.99.
            DashboardLayout.Table(html, ["currency", "payments", "sum of prices"],
                rows.GroupBy(r => r.Currency ?? "").OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => (IReadOnlyList<string>)
                [
                    g.Key.Length == 0 ? "(none)" : g.Key, Formats.Count(g.Count()),
                    Formats.Number((double)g.Sum(r => decimal.TryParse(r.Price, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : 0)),
                ]), new HashSet<int> { 1, 2 });
            html.Element("h2", $"Latest {rows.Count}");
            DashboardLayout.Table(html, ["received (UTC)", "player", "kind", "price", "currency", "started by the player", "receipt SHA-256"],
                rows.Select(r => (IReadOnlyList<string>)
                [
                    Formats.Time(r.ReceivedAt), r.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    r.IsSubscription ? "subscription" : "purchase", r.Price ?? "", r.Currency ?? "", r.UserInitiated ? "yes" : "no", r.ReceiptHash,
                ]), new HashSet<int> { 1, 3 });
        });
    }
}
