using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Hosting;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/": the game's totals, players and installs per day, and play time per day.</summary>
public static class OverviewPage
{
    public const int Days = 30;

    public static void Map(RouteGroupBuilder group) => group.MapGet("/", Show);

    /// <summary>The last <see cref="Days"/> days (UTC), each with its activity (zeros where nothing happened).</summary>
    public static async Task<(List<DateOnly> Days, List<DailyActivity> Activity)> LastDaysAsync(IGmStore store, int gameId, TimeProvider clock, CancellationToken cancellationToken)
    {
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var first = today.AddDays(-(Days - 1));
        var since = new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var activity = (await store.GetDailyActivityAsync(gameId, since, cancellationToken)).ToDictionary(a => a.Day);
        var days = Enumerable.Range(0, Days).Select(i => first.AddDays(i)).ToList();
        return (days, days.Select(d => activity.GetValueOrDefault(d) ?? new DailyActivity(d, 0, 0, 0, 0)).ToList());
    }

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IGmStore store, FaultInjector faults, TimeProvider clock, GmServerOptions options)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Overview", null, h => h.Element("p", "No game yet."));
        var (days, row) = await LastDaysAsync(store, game.Id, clock, context.RequestAborted);
        var totals = await store.GetTotalsAsync(game.Id, context.RequestAborted);
        var labels = days.Select(Formats.Day).ToList();
        return DashboardLayout.Page(context, "Overview", game, html =>
        {
            DashboardLayout.Cards(html,
            [
                ("players", Formats.Count(totals.Players)),
                ("installs today", Formats.Count(row[^1].Installs)),
                ("players today", Formats.Count(row[^1].ActivePlayers)),
                ("play time (session entries)", Formats.Seconds(totals.PlaySeconds)),
                ("session entries", Formats.Count(totals.SessionEntries)),
                ("entries sent again", Formats.Count(totals.RepeatedSessionEntries)),
                ("entries acknowledged", Formats.Count(totals.AcknowledgedSessionEntries)),
                ("legacy session reports", Formats.Count(totals.LegacySessions)),
                ("progress steps", Formats.Count(totals.ProgressSteps)),
                ("payments", Formats.Count(totals.Payments)),
                ("performance reports", Formats.Count(totals.PerformanceReports)),
                ("answers lost after storing", Formats.Count(totals.LostAnswers)),
                ("progress steps stored twice (answer lost)", Formats.Count(totals.LostProgressSteps)),
                ("legacy reports whose answer was lost", Formats.Count(totals.LostLegacyAnswers)),
            ]);
            SvgBarChart.Write(html, $"Players and installs per day (UTC), last {Days} days", labels,
            [
                new ChartSeries("players", row.Select(r => (double)r.ActivePlayers).ToList(), "#3a6fd8"),
                new ChartSeries("installs", row.Select(r => (double)r.Installs).ToList(), "#e0892b"),
            ], v => Formats.Number(v));
            SvgBarChart.Write(html, $"Play time per day from session entries (minutes), last {Days} days", labels,
                [new ChartSeries("minutes", row.Select(r => r.PlaySeconds / 60.0).ToList(), "#2e9c62")], v => Formats.Number(v));
            html.Element("h2", "Connecting a game");
            html.Open("p").Text("The SDK's base URL is ").Element("code", new Uri(new Uri($"{context.Request.Scheme}://{context.Request.Host}/"), "tracker").ToString())
                .Text($"; the development game has id {options.DevelopmentGameId}.").Close("p");
        });
    }
}
