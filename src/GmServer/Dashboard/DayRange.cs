using System.Globalization;
using Bounceline.GmServer.Html;

namespace Bounceline.GmServer.Dashboard;

/// <summary>The days a page shows: the last 7, 30 or 90 UTC days up to today, chosen with "days" in the query (30 when absent or anything else).</summary>
public readonly record struct DayRange(DateOnly From, DateOnly To, int Days)
{
    public static readonly int[] Choices = [7, 30, 90];

    public static DayRange Of(HttpContext context, TimeProvider clock)
    {
        var days = int.TryParse(context.Request.Query["days"], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && Choices.Contains(d) ? d : 30;
        var today = Today(clock);
        return new DayRange(today.AddDays(-(days - 1)), today, days);
    }

    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>The links to the other ranges, and the note that all days are UTC days.</summary>
    public void Write(HtmlWriter html, string path, Store.GameRecord game)
    {
        html.Open("nav", ("class", "range"), ("aria-label", "days shown")).Text("Days (UTC): ");
        foreach (var choice in Choices)
        {
            html.Element("a", $"last {choice}", ("href", $"{path}?game={game.Id}&days={choice}"), ("class", choice == Days ? "here" : null));
        }
        html.Close("nav");
        html.Element("p", $"All days are UTC calendar days; today is {To:yyyy-MM-dd} (UTC).", ("class", "note"));
    }
}
