/*
 * Builds the HTML frame that dashboard pages share, along with the table, card and form-field
 * helpers used inside it. A page picks its game with SelectGame, loads its data, then calls Page
 * with a callback that writes the content between the opening and closing of the main element. The
 * callback is synchronous, so awaited work has to be finished beforehand. The document is built in
 * memory and the response headers are set before the result is returned, which leaves room for the
 * antiforgery cookie to be added while the body is being written.
 */
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;
using Microsoft.AspNetCore.Antiforgery;

namespace Bounceline.GmServer.Dashboard;

/// <summary>The frame of every dashboard page: head, styles, navigation and the game chooser.</summary>
public static class DashboardLayout
{
    /// <summary>
    /// The styles are inlined because the content security policy set in Page permits inline styles
    /// and no stylesheet files. Class names such as "n", "wide", "card" and "here" are written by
    /// the methods below, so renaming one means changing both places.
    /// </summary>
    private const string Styles = """
        <style>
        body{font-family:system-ui,sans-serif;margin:0;color:#1d2430;background:#f6f7f9}
        header{background:#1d2a44;color:#fff;padding:.6rem 1.2rem;display:flex;gap:1.2rem;align-items:baseline;flex-wrap:wrap}
        header a{color:#cfe0ff;text-decoration:none}header a.here{color:#fff;font-weight:600;text-decoration:underline}
        header strong{font-size:1.1rem;margin-right:1rem}
        main{padding:1rem 1.4rem;max-width:1200px}
        table{border-collapse:collapse;margin:.6rem 0 1.2rem;background:#fff}
        th,td{border:1px solid #d9dde3;padding:.25rem .6rem;text-align:left;font-variant-numeric:tabular-nums}
        th{background:#eef1f5}td.n{text-align:right}
        .cards{display:flex;flex-wrap:wrap;gap:.8rem;margin:.6rem 0 1.2rem}
        .card{background:#fff;border:1px solid #d9dde3;padding:.5rem .8rem;min-width:9rem}
        .card b{display:block;font-size:1.4rem}
        figure.chart{background:#fff;border:1px solid #d9dde3;margin:.6rem 0 1.2rem;padding:.4rem;display:inline-block;overflow-x:auto;max-width:100%}
        figcaption{font-size:.85rem;color:#555}
        svg .axis{stroke:#888}svg .tick,svg .legend{font-size:10px;fill:#333}
        textarea{width:100%;max-width:60rem;font-family:ui-monospace,monospace}
        .error{color:#a00020;font-weight:600}.ok{color:#146c2e;font-weight:600}
        form{margin:.6rem 0 1.2rem}label{margin-right:1rem}header form.signout{margin:0 0 0 auto}
        .wide{overflow-x:auto;max-width:100%}.note{color:#555;font-size:.9rem}td.empty{background:#f3f4f6}
        nav.range a{margin-right:.8rem}nav.range a.here{font-weight:600}
        pre.diff{background:#fff;border:1px solid #d9dde3;padding:.4rem;overflow-x:auto}pre.diff .add{color:#146c2e}pre.diff .del{color:#a00020}
        @media (max-width:700px){main{padding:.6rem}header{gap:.5rem;padding:.5rem}.card{min-width:7rem}.card b{font-size:1.1rem}th,td{padding:.2rem .35rem}}
        </style>
        """;

    /// <summary>
    /// The order here is the order of the navigation links. Paths must equal the request path
    /// exactly for a link to be marked as current.
    /// </summary>
    private static readonly (string Path, string Label)[] Pages =
    [
        ("/", "Overview"), ("/retention", "Retention"), ("/funnel", "Level funnel"), ("/abtests", "A/B tests"), ("/quality", "Quality"),
        ("/payments", "Payments"), ("/delivery", "Delivery"), ("/requests", "Requests"), ("/settings", "Settings"),
        ("/settings/history", "Settings history"), ("/faults", "Faults"),
    ];

    /// <summary>The game named by the "game" query value, or the first game.</summary>
    public static GameRecord? SelectGame(HttpContext context, GameDirectory games)
    {
        // A missing, non-numeric or unknown id falls through to the first game; the result is null
        // only when there are no games, a case callers must handle.
        if (int.TryParse(context.Request.Query["game"], out var id) && games.Find(id) is { } chosen)
            return chosen;
        return games.All.FirstOrDefault();
    }

    /// <summary>
    /// The query is appended with a question mark, so path must not carry one already. "/abtests"
    /// for game 3 gives "/abtests?game=3".
    /// </summary>
    public static string Link(string path, GameRecord? game) => game is null ? path : $"{path}?game={game.Id}";

    /// <summary>Seconds after which a page of figures loads itself again; pages with an editor do not, so nothing typed is lost.</summary>
    public const int RefreshSeconds = 30;

    /// <summary>
    /// A null game leaves the game out of the heading and the links; it is used for pages that
    /// belong to no game and when none exists. Pass refresh: false for a page on which somebody
    /// types.
    /// </summary>
    public static IResult Page(HttpContext context, string title, GameRecord? game, Action<HtmlWriter> body, int statusCode = StatusCodes.Status200OK,
        bool refresh = true)
    {
        var games = context.RequestServices.GetRequiredService<GameDirectory>();
        var html = new HtmlWriter();
        html.Markup("<!DOCTYPE html>").Open("html", ("lang", "en")).Open("head")
            .Open("meta", ("charset", "utf-8"))
            .Open("meta", ("name", "viewport"), ("content", "width=device-width, initial-scale=1"))
            .Element("title", $"{title} · GM server")
            .Markup(Styles)
            .Close("head").Open("body").Open("header").Element("strong", "GM server");
        var path = context.Request.Path.Value ?? "/";
        // Equality rather than a prefix test keeps "/settings" unmarked while "/settings/history"
        // is open. A page below a listed one, such as "/abtests/groups", marks no link.
        foreach (var (pagePath, label) in Pages)
            html.Element("a", label, ("href", Link(pagePath, game)), ("class", pagePath == path ? "here" : null));
        // The chooser would be pointless with a single game. Its links keep the current path but
        // drop other query values, such as "saved".
        if (games.All.Count > 1)
        {
            foreach (var g in games.All)
                html.Element("a", $"game {g.Id}", ("href", $"{path}?game={g.Id}"), ("class", g.Id == game?.Id ? "here" : null));
        }
        // Signing out makes sense only when an admin token is configured, and the sign-in page is
        // shown to those not signed in yet. It is a post with an antiforgery field, so following a
        // link cannot end the session.
        if (context.RequestServices.GetRequiredService<Auth.AdminSessions>().IsRequired && path != "/login")
        {
            html.Open("form", ("method", "post"), ("action", "/logout"), ("class", "signout"));
            AntiforgeryField(html, context);
            html.Element("button", "Sign out", ("type", "submit")).Close("form");
        }
        html.Close("header").Open("main").Element("h1", game is null ? title : $"{title}: {game.Name} (game {game.Id})");
        // The callback writes into the open main element and has to close what it opens, or the
        // closing tags below would no longer match.
        body(html);
        html.Close("main").Close("body").Close("html");
        var headers = context.Response.Headers;
        // Nothing may load except inline styles: scripts, images and fonts are blocked, forms may
        // post only to this origin, and the page cannot be framed. A page that needs any of these
        // has to have the policy widened here first.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        // Keeps browsers and proxies from storing pages that hold figures and antiforgery tokens.
        headers.CacheControl = "no-store";
        // The browser reloads by this header, which needs no script and so works under the policy
        // above.
        if (refresh)
            headers["Refresh"] = RefreshSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Content(html.ToString(), "text/html; charset=utf-8", null, statusCode);
    }

    /// <summary>The hidden field that proves a form was sent from a page of this dashboard.</summary>
    public static void AntiforgeryField(HtmlWriter html, HttpContext context)
    {
        // This call also sets the cookie that the field's value is checked against, so it has to
        // run before the response starts.
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        html.Open("input", ("type", "hidden"), ("name", tokens.FormFieldName), ("value", tokens.RequestToken));
    }

    /// <summary>
    /// numericColumns holds zero-based column indexes, whose cells get the class "n" and are
    /// right-aligned; null aligns none. Row lengths are not compared with the headings, so callers
    /// keep the two in step.
    /// </summary>
    public static void Table(HtmlWriter html, IReadOnlyList<string> headings, IEnumerable<IReadOnlyList<string>> rows, ISet<int>? numericColumns = null)
    {
        html.Open("div", ("class", "wide")).Open("table").Open("thead").Open("tr");
        foreach (var h in headings)
            html.Element("th", h);
        html.Close("tr").Close("thead").Open("tbody");
        foreach (var row in rows)
        {
            html.Open("tr");
            for (var i = 0; i < row.Count; i++)
                html.Element("td", row[i], ("class", numericColumns?.Contains(i) == true ? "n" : null));
            html.Close("tr");
        }
        html.Close("tbody").Close("table").Close("div");
    }

    /// <summary>
    /// The value is written before its label because the style sheet shows it as a large block on
    /// top, with the label beneath.
    /// </summary>
    public static void Cards(HtmlWriter html, IEnumerable<(string Label, string Value)> cards)
    {
        html.Open("div", ("class", "cards"));
        foreach (var (label, value) in cards)
            html.Open("div", ("class", "card")).Element("b", value).Text(label).Close("div");
        html.Close("div");
    }
}
