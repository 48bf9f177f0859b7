/*
 * Lets an administrator edit a game's settings through three separate forms on one page, each with
 * its own POST handler. The handlers follow the same path: select the game, read the checked form,
 * validate, save through GameDirectory and redirect to the page with a success mark. When
 * validation fails they call Show directly instead, which draws the page again with the errors and
 * status 400. Only SaveSettings also writes to the version history, because the other two forms do
 * not touch the remote settings.
 */
using System.Globalization;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>
/// "/settings": the editor for what the next initialize delivers: remote settings, game
/// settings, the A/B test and quality settings per device model.
/// </summary>
public static class SettingsPage
{
    public static void Map(RouteGroupBuilder group)
    {
        // The three nulls mean no errors and no typed text, so the editors show what is stored.
        group.MapGet("/settings", (HttpContext context, GameDirectory games) => Show(context, games, null, null, null));
        group.MapPost("/settings", SaveSettings);
        group.MapPost("/settings/abtest", SaveAbTest);
        group.MapPost("/settings/quality", SaveQuality);
    }

    /// <summary>
    /// Draws the page for GET and for a failed POST. Null errors mean a normal view with status
    /// 200; a list, even an empty one, means 400. The two texts carry what the user typed, so a
    /// rejected edit is not lost; null falls back to the stored value.
    /// </summary>
    private static IResult Show(HttpContext context, GameDirectory games, IReadOnlyList<string>? errors, string? remoteText, string? gameText)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (game is null)
            return DashboardLayout.Page(context, "Settings", null, h => h.Element("p", "No game yet."));
        return DashboardLayout.Page(context, "Settings", game, html =>
        {
            // The mark comes from the redirect in Saved. It is ignored when there are errors, so a
            // failed POST cannot show both messages.
            if (context.Request.Query["saved"] == "1" && errors is null)
                html.Element("p", "Saved. The next initialize delivers it.", ("class", "ok"), ("role", "status"));
            foreach (var error in errors ?? [])
                html.Element("p", error, ("class", "error"), ("role", "alert"));

            html.Element("h2", "Remote settings and game settings");
            html.Open("p", ("class", "note")).Text("Every save of the remote settings is kept as a version; see, compare and roll back in the ")
                .Element("a", "settings history", ("href", DashboardLayout.Link("/settings/history", game)))
                .Text(". What each A/B group gets on top is set on the ").Element("a", "group settings page", ("href", DashboardLayout.Link("/abtests/groups", game))).Text(".").Close("p");
            html.Open("form", ("method", "post"), ("action", DashboardLayout.Link("/settings", game)));
            DashboardLayout.AntiforgeryField(html, context);
            html.Open("p").Element("label", "Remote settings (a JSON object; the client reads its members by key)", ("for", "remoteSettings")).Close("p");
            html.Element("textarea", remoteText ?? game.RemoteSettings, ("id", "remoteSettings"), ("name", "remoteSettings"), ("rows", "10"), ("spellcheck", "false"));
            html.Open("p").Element("label", "Game settings (a JSON object: trackProgress, liveTuneEnabled, minClientVersion, appStoreId, …)", ("for", "gameSettings")).Close("p");
            html.Element("textarea", gameText ?? game.GameSettings, ("id", "gameSettings"), ("name", "gameSettings"), ("rows", "8"), ("spellcheck", "false"));
            html.Open("p").Element("button", "Save settings", ("type", "submit"), ("id", "save-settings")).Close("p");
            html.Close("form");

            html.Element("h2", "A/B test");
            html.Open("form", ("method", "post"), ("action", DashboardLayout.Link("/settings/abtest", game)));
            DashboardLayout.AntiforgeryField(html, context);
            // The min and max attributes here and below only guide the browser; the POST handlers
            // check the ranges again because a request can be sent without this form.
            html.Element("label", "test id (0: none) ", ("for", "abTestId"))
                .Open("input", ("id", "abTestId"), ("name", "abTestId"), ("type", "number"), ("min", "0"), ("value", game.AbTestId.ToString(CultureInfo.InvariantCulture)));
            html.Element("label", " groups ", ("for", "abTestGroups"))
                .Open("input", ("id", "abTestGroups"), ("name", "abTestGroups"), ("type", "number"), ("min", "0"), ("max", "100"), ("value", game.AbTestGroups.ToString(CultureInfo.InvariantCulture)));
            html.Element("button", "Save A/B test", ("type", "submit"));
            html.Close("form");

            html.Element("h2", "Quality setting per device model");
            // Ordinal sorting gives the same order on each load, whatever the server's culture.
            DashboardLayout.Table(html, ["device model", "quality setting"],
                game.QualitySettings.OrderBy(q => q.Key, StringComparer.Ordinal)
                    .Select(q => (IReadOnlyList<string>)[q.Key, q.Value.ToString(CultureInfo.InvariantCulture)]), new HashSet<int> { 1 });
            html.Open("form", ("method", "post"), ("action", DashboardLayout.Link("/settings/quality", game)));
            DashboardLayout.AntiforgeryField(html, context);
            html.Element("label", "device model ", ("for", "deviceModel"))
                .Open("input", ("id", "deviceModel"), ("name", "deviceModel"), ("maxlength", "256"), ("required", "required"));
            html.Element("label", " setting (1 to 10; empty removes it) ", ("for", "qualitySetting"))
                .Open("input", ("id", "qualitySetting"), ("name", "qualitySetting"), ("type", "number"), ("min", "1"), ("max", "10"));
            html.Element("button", "Save quality setting", ("type", "submit"));
            html.Close("form");
        }, errors is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest, refresh: false);
    }

    /// <summary>
    /// Redirecting after a save makes the browser fetch the page with GET, so a reload does not
    /// send the form a second time.
    /// </summary>
    private static IResult Saved(GameRecord game) => Results.Redirect($"/settings?game={game.Id}&saved=1", permanent: false, preserveMethod: false);

    private static async Task<IResult> SaveSettings(HttpContext context, GameDirectory games, IAnalyticsStore analytics, TimeProvider clock)
    {
        // Read before the save on purpose: RecordAsync below needs the earlier remote settings to
        // start the history of a game that has none.
        var game = DashboardLayout.SelectGame(context, games);
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form || game is null)
            return DashboardForms.Refused(context);
        // Trimmed before the checks, so the text that is validated is exactly the text that is
        // saved.
        var remote = form["remoteSettings"].ToString().Trim();
        var gameSettings = form["gameSettings"].ToString().Trim();
        // Each check returns null when its text is fine, and OfType drops the nulls. Both texts
        // are checked even if the first one fails, so the user sees both problems at once.
        var errors = new[] { SettingsValidator.CheckRemoteSettings(remote), SettingsValidator.CheckGameSettings(gameSettings) }
            .OfType<string>().ToList();
        // One bad text blocks both, since they are saved together in a single call.
        if (errors.Count > 0)
            return Show(context, games, errors, remote, gameSettings);
        await games.SaveSettingsAsync(game.Id, remote, gameSettings);
        await SettingsHistoryPage.RecordAsync(analytics, game, remote, SettingsHistoryPage.Author(context), clock.GetUtcNow().ToUnixTimeMilliseconds());
        return Saved(game);
    }

    private static async Task<IResult> SaveAbTest(HttpContext context, GameDirectory games)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form || game is null)
            return DashboardForms.Refused(context);
        // Digits only, so an empty field, "-1" and "2.5" fail to parse, as does a number too large
        // for an int. That is why no lower bound is tested, while the upper limit for groups needs
        // its own check.
        if (!int.TryParse(form["abTestId"], NumberStyles.None, CultureInfo.InvariantCulture, out var testId)
            || !int.TryParse(form["abTestGroups"], NumberStyles.None, CultureInfo.InvariantCulture, out var groups) || groups > 100)
            return Show(context, games, ["A/B test: the test id must be a whole number of 0 or more, the groups from 0 to 100."], null, null);
        // Test id 0 means no test, so then any number of groups from 0 to 100 passes. With test id
        // 7, 1 group is refused and 2 are accepted.
        if (testId != 0 && groups < 2)
            return Show(context, games, ["A/B test: a test needs at least 2 groups."], null, null);
        await games.SaveAbTestAsync(game.Id, testId, groups);
        return Saved(game);
    }

    private static async Task<IResult> SaveQuality(HttpContext context, GameDirectory games)
    {
        var game = DashboardLayout.SelectGame(context, games);
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form || game is null)
            return DashboardForms.Refused(context);
        var model = form["deviceModel"].ToString().Trim();
        var text = form["qualitySetting"].ToString().Trim();
        // Repeats the limits of the input field on the trimmed name, so a name made only of spaces
        // counts as empty.
        if (model.Length is 0 or > 256)
            return Show(context, games, ["Quality setting: name a device model (up to 256 characters)."], null, null);
        // Stays null when the field is empty, which is how a removal is passed to the save.
        // Otherwise the text must be 1 to 10: " 7 " is trimmed and accepted, while "0" and "11"
        // are refused.
        int? setting = null;
        if (text.Length > 0)
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q is < 1 or > 10)
                return Show(context, games, ["Quality setting: a whole number from 1 to 10, or empty to remove it."], null, null);
            setting = q;
        }
        await games.SaveQualitySettingAsync(game.Id, model, setting);
        return Saved(game);
    }
}
