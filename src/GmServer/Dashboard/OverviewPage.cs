/*
 * Shows the selected game's player figures for a range of UTC days, all drawn from one list with
 * an entry per day. DayRange turns the query into the range, the analytics store returns the list,
 * and the callback derives cards, charts and the table from it without further reads. The same
 * range also labels the cards and goes into the daily download link, so the page and that download
 * ask for the same number of days.
 */
using Bounceline.GmServer.Hosting;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/": the players: daily actives, new players, sessions and their median length, weekly and monthly actives, over 7, 30 or 90 UTC days.</summary>
public static class OverviewPage
{
    public static void Map(RouteGroupBuilder group) => group.MapGet("/", Show);

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IAnalyticsStore analytics, TimeProvider clock, GmServerOptions options)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Overview", null, h => h.Element("p", "No game yet."));
        var range = DayRange.Of(context, clock);
        var days = await analytics.GetDailyFiguresAsync(game.Id, range.From, range.To, context.RequestAborted);
        var labels = days.Select(d => Formats.Day(d.Day)).ToList();
        // Relies on the list being in ascending order, holding at least one day and ending with
        // range.To. An empty list would throw here, and another order would put a different day's
        // figures under the "today" cards.
        var today = days[^1];
        return DashboardLayout.Page(context, "Overview", game, html =>
        {
            range.Write(html, "/", game);
            // All cards but the last read today's entry and so keep their meaning when the range
            // changes; the last one sums new players over the chosen days. The cast in DAU / MAU
            // prevents integer division: 50 of 200 gives "25.0%", where whole numbers would give
            // 0. With no monthly actives the card shows "–" instead of dividing by zero.
            DashboardLayout.Cards(html,
            [
                ("active players today (DAU)", Formats.Count(today.ActivePlayers)),
                ("new players today", Formats.Count(today.NewPlayers)),
                ("sessions today", Formats.Count(today.Sessions)),
                ("median session today", Formats.Seconds(today.MedianSessionSeconds)),
                ("weekly active (WAU)", Formats.Count(today.WeeklyActivePlayers)),
                ("monthly active (MAU)", Formats.Count(today.MonthlyActivePlayers)),
                ("DAU / MAU", today.MonthlyActivePlayers == 0 ? "–" : Formats.Percent((double)today.ActivePlayers / today.MonthlyActivePlayers)),
                ($"new players, last {range.Days} days", Formats.Count(days.Sum(d => d.NewPlayers))),
            ]);
            html.Element("p", "A session is one run of the game (one initialize); its length is the session time reported in that run, "
                + "on the day the run started. A player is active on a day when they initialized or played that day, also when the time arrives later.", ("class", "note"));
            // Each series takes its values from days in the same order as labels, because bars and
            // labels are paired by position.
            SvgBarChart.Write(html, "Active and new players per day (UTC)", labels,
            [
                new ChartSeries("active players", days.Select(d => (double)d.ActivePlayers).ToList(), "#3a6fd8"),
                new ChartSeries("new players", days.Select(d => (double)d.NewPlayers).ToList(), "#e0892b"),
            ], v => Formats.Number(v));
            // The line chart takes nullable values, hence the casts; none of these three series
            // contains a null.
            SvgLineChart.Write(html, "Weekly and monthly active players (the 7 and 30 days ending each day)", labels,
            [
                ("WAU", days.Select(d => (double?)d.WeeklyActivePlayers).ToList(), "#8a4fd0"),
                ("MAU", days.Select(d => (double?)d.MonthlyActivePlayers).ToList(), "#2e9c62"),
                ("DAU", days.Select(d => (double?)d.ActivePlayers).ToList(), "#3a6fd8"),
            ], v => Formats.Number(v));
            SvgBarChart.Write(html, "Sessions per day (UTC)", labels,
                [new ChartSeries("sessions", days.Select(d => (double)d.Sessions).ToList(), "#2e9c62")], v => Formats.Number(v));
            // Converted from seconds to match the title: a median of 450 s is drawn as 7.5.
            SvgBarChart.Write(html, "Median session length per day (minutes)", labels,
                [new ChartSeries("median minutes", days.Select(d => d.MedianSessionSeconds / 60).ToList(), "#c2477a")], v => Formats.Number(v));
            // The table runs newest day first, the charts oldest first. LINQ's Reverse yields a
            // reversed sequence and leaves days itself untouched. Sessions per DAU needs the same
            // cast and zero check as above: 30 sessions by 12 players give "2.5", and a day
            // without players gives "–".
            DashboardLayout.Table(html, ["day (UTC)", "DAU", "new", "sessions", "sessions / DAU", "median session", "play time", "WAU", "MAU"],
                days.AsEnumerable().Reverse().Select(d => (IReadOnlyList<string>)
                [
                    d.Day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), Formats.Count(d.ActivePlayers), Formats.Count(d.NewPlayers),
                    Formats.Count(d.Sessions), d.ActivePlayers == 0 ? "–" : Formats.Number((double)d.Sessions / d.ActivePlayers),
                    Formats.Seconds(d.MedianSessionSeconds), Formats.Seconds(d.PlaySeconds), Formats.Count(d.WeeklyActivePlayers), Formats.Count(d.MonthlyActivePlayers),
                ]), new HashSet<int> { 1, 2, 3, 4, 5, 6, 7, 8 });
            DataEndpoints.Downloads(html, game, ("daily", $"?days={range.Days}"), ("activity", ""));
            html.Element("h2", "Connecting a game");
            // Built from the scheme and host this page was requested with, so the address shown
            // follows the name the admin used, with "tracker" directly under the root.
            html.Open("p").Text("The SDK's base URL is ").Element("code", new Uri(new Uri($"{context.Request.Scheme}://{context.Request.Host}/"), "tracker").ToString())
                .Text($"; the development game has id {options.DevelopmentGameId}. Delivery figures (repeats, lost answers) are on the ")
                .Element("a", "delivery page", ("href", DashboardLayout.Link("/delivery", game))).Text(".").Close("p");
        });
    }
}
