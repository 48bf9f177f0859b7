/*
 * Shows the saved versions of a game's remote settings, compares two of them and can save an
 * earlier one again. Show reads the versions, settles which pair to compare from the query, and
 * writes the list, the difference and the rollback form. That form posts to RollBack, which saves
 * the chosen text, appends it as a further version and redirects back to Show. RecordAsync and
 * Author are public because the settings page calls them on its own saves, so both pages write to
 * one history.
 */
using System.Globalization;
using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>
/// "/settings/history": every saved version of the remote settings (time, who, the JSON), the
/// difference between two of them, and a rollback that saves an earlier version as the newest.
/// </summary>
public static class SettingsHistoryPage
{
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/settings/history", Show);
        group.MapPost("/settings/rollback", RollBack);
    }

    /// <summary>Who saved: with an admin token the token's holder, otherwise whoever sits at this machine.</summary>
    public static string Author(HttpContext context) =>
        context.RequestServices.GetRequiredService<AdminSessions>().IsRequired ? "admin (token holder)" : "local";

    /// <summary>Keeps a version of what is saved now; a game's very first save keeps what it had before as version 1.</summary>
    public static async Task RecordAsync(IAnalyticsStore analytics, GameRecord before, string remoteSettings, string author, long now)
    {
        // Needs the record as it was read before the save, because its text becomes the first
        // version. The earlier text has to be added first so that the new one ends up as the newer
        // version; on a first save both carry the same time.
        if ((await analytics.GetSettingsVersionsAsync(before.Id)).Count == 0)
            await analytics.AddSettingsVersionAsync(before.Id, before.RemoteSettings, "before the first save", now);
        await analytics.AddSettingsVersionAsync(before.Id, remoteSettings, author, now);
    }

    private static async Task<IResult> Show(HttpContext context, GameDirectory games, IAnalyticsStore analytics)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Settings history", null, h => h.Element("p", "No game yet."));
        var versions = await analytics.GetSettingsVersionsAsync(game.Id, context.RequestAborted);
        // NumberStyles.None accepts digits only, so a missing value, "-1" or " 3" gives null. Null
        // equals no version number, which sends the lookups below to their defaults.
        int? Query(string name) => int.TryParse(context.Request.Query[name], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
        // The defaults rely on the list being sorted newest first, as does the "(current)" mark on
        // versions[0]. With an empty list this stays null.
        var to = versions.FirstOrDefault(v => v.Version == Query("to")) ?? versions.FirstOrDefault();
        // Defaults to the first version below the target: with 5, 4, 3 and to = 4 it picks 3. For
        // the oldest version nothing is lower, so this is null. A version named in the query is
        // taken as it is, even if it is higher than the target.
        var from = versions.FirstOrDefault(v => v.Version == Query("from")) ?? versions.FirstOrDefault(v => to is not null && v.Version < to.Version);
        return DashboardLayout.Page(context, "Settings history", game, html =>
        {
            if (context.Request.Query["rolledBack"] is { Count: > 0 } back)
                html.Element("p", $"Rolled back: version {back} is saved again as the newest version. The next initialize delivers it.", ("class", "ok"), ("role", "status"));
            if (versions.Count == 0)
            {
                html.Element("p", "No version saved yet: every save on the settings page is kept here.");
                return;
            }
            DashboardLayout.Table(html, ["version", "saved (UTC)", "by", "length"],
                versions.Select(v => (IReadOnlyList<string>)
                [
                    v.Version.ToString(CultureInfo.InvariantCulture) + (v == versions[0] ? " (current)" : ""), Formats.Time(v.SavedAt), v.Author,
                    Formats.Count(v.RemoteSettings.Length) + " characters",
                ]), new HashSet<int> { 3 });
            html.Element("h2", "Difference");
            html.Open("form", ("method", "get"), ("action", "/settings/history"));
            html.Open("input", ("type", "hidden"), ("name", "game"), ("value", game.Id.ToString(CultureInfo.InvariantCulture)));
            VersionChooser(html, "from", "from version ", versions, from);
            VersionChooser(html, "to", " to version ", versions, to);
            html.Element("button", "Show", ("type", "submit")).Close("form");
            if (to is not null)
            {
                // Without a version to compare with, the old side is an empty object, so the text
                // of the target shows up as added.
                var lines = LineDiff.Of(LineDiff.Pretty(from?.RemoteSettings ?? "{}"), LineDiff.Pretty(to.RemoteSettings));
                html.Element("p", from is null ? $"Version {to.Version} as saved:" : $"From version {from.Version} to version {to.Version} (− removed, + added):");
                html.Open("pre", ("class", "diff"), ("id", "diff"));
                foreach (var (kind, line) in lines)
                    html.Element("span", $"{kind} {line}\n", ("class", kind switch { '+' => "add", '-' => "del", _ => null }));
                html.Close("pre");
            }
            html.Element("h2", "Roll back");
            html.Open("form", ("method", "post"), ("action", DashboardLayout.Link("/settings/rollback", game)));
            DashboardLayout.AntiforgeryField(html, context);
            // Leaves out the newest version, because rolling back to it would change nothing. With
            // a single version the list is empty, and posting the form ends in the "choose a saved
            // version" error.
            VersionChooser(html, "version", "save version ", versions.Skip(1).ToList(), versions.Skip(1).FirstOrDefault());
            html.Element("button", "Roll back", ("type", "submit"), ("id", "roll-back")).Close("form");
        }, refresh: false);
    }

    /// <summary>
    /// The name serves as the field name and as the element id that the label points to, so each
    /// chooser on the page needs its own. If chosen is null, no option is marked.
    /// </summary>
    private static void VersionChooser(Html.HtmlWriter html, string name, string label, IReadOnlyList<SettingsVersion> versions, SettingsVersion? chosen)
    {
        html.Element("label", label, ("for", name)).Open("select", ("id", name), ("name", name));
        foreach (var v in versions)
        {
            html.Element("option", $"{v.Version} ({Formats.Time(v.SavedAt)}, {v.Author})", ("value", v.Version.ToString(CultureInfo.InvariantCulture)),
                ("selected", v == chosen ? "selected" : null));
        }
        html.Close("select");
    }

    private static async Task<IResult> RollBack(HttpContext context, GameDirectory games, IAnalyticsStore analytics, TimeProvider clock)
    {
        var game = DashboardLayout.SelectGame(context, games);
        // A form that fails the check and a missing game get the same refusal, before anything is
        // read or saved.
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form || game is null)
            return DashboardForms.Refused(context);
        var versions = await analytics.GetSettingsVersionsAsync(game.Id, context.RequestAborted);
        // The number must be plain digits and match a version of this game; anything else answers
        // 400 and saves nothing.
        if (!int.TryParse(form["version"], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || versions.FirstOrDefault(v => v.Version == number) is not { } version)
            return DashboardLayout.Page(context, "Settings history", game, h => h.Element("p", "Roll back: choose a saved version.", ("class", "error"), ("role", "alert")),
                StatusCodes.Status400BadRequest, refresh: false);
        // Only the remote settings go back; the game settings are passed on as they are now.
        await games.SaveSettingsAsync(game.Id, version.RemoteSettings, game.GameSettings);
        // Adds the version directly instead of through RecordAsync: the chosen version was found,
        // so the history is not empty and needs no starting entry. Later versions stay in place,
        // since a rollback only appends.
        await analytics.AddSettingsVersionAsync(game.Id, version.RemoteSettings, $"{Author(context)}, rollback to version {number}", clock.GetUtcNow().ToUnixTimeMilliseconds());
        // A temporary redirect that lets the browser continue with GET, so reloading the result
        // page does not roll back again.
        return Results.Redirect($"/settings/history?game={game.Id}&rolledBack={number}", permanent: false, preserveMethod: false);
    }
}
