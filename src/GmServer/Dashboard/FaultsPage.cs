/*
 * Shows the fault settings held by FaultInjector as a form and replaces them when the form is
 * posted. GET goes straight to Show; POST goes to Save, which checks the form, parses it, assigns
 * the new settings and redirects back to the GET. If parsing fails, Save calls Show itself with
 * the error, and the page comes back with status 400 while the former settings stay in force.
 */
using System.Globalization;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/faults": how often tracker requests fail on purpose and how, and what was injected since start.</summary>
public static class FaultsPage
{
    public static void Map(RouteGroupBuilder group)
    {
        // The lambda fixes the error argument to null. Mapped directly, Show would have its string
        // parameter bound from the query by minimal API rules, so a URL could set the message.
        group.MapGet("/faults", (HttpContext context, GameDirectory games, FaultInjector faults) => Show(context, games, faults, null));
        group.MapPost("/faults", Save);
    }

    private static IResult Show(HttpContext context, GameDirectory games, FaultInjector faults, string? error)
    {
        var game = DashboardLayout.SelectGame(context, games);
        // Read once, so that the sentence, the input values and the ticked boxes come from the
        // same settings object. After a failed save these are the settings in force, not the
        // values just typed.
        var settings = faults.Settings;
        return DashboardLayout.Page(context, "Faults", game, html =>
        {
            if (error is not null)
                html.Element("p", error, ("class", "error"), ("role", "alert"));
            html.Element("p", settings.IsActive
                ? $"Injecting into {Formats.Percent(settings.Rate)} of tracker requests."
                : "No faults are injected.");
            html.Open("form", ("method", "post"), ("action", DashboardLayout.Link("/faults", game)));
            DashboardLayout.AntiforgeryField(html, context);
            // Both numbers are written with a decimal point whatever the server's culture; a delay
            // of 1500 ms appears as 1.5.
            html.Open("p").Element("label", "rate (0 to 1) ", ("for", "rate"))
                .Open("input", ("id", "rate"), ("name", "rate"), ("value", settings.Rate.ToString(CultureInfo.InvariantCulture)), ("inputmode", "decimal"))
                .Element("label", " time-out delay (s) ", ("for", "timeout"))
                .Open("input", ("id", "timeout"), ("name", "timeout"), ("value", settings.TimeoutDelay.TotalSeconds.ToString(CultureInfo.InvariantCulture)), ("inputmode", "decimal"))
                .Close("p");
            html.Open("fieldset").Element("legend", "kinds");
            // All boxes share the field name "kinds", and a browser sends only the ticked ones, so
            // Save receives zero or more names as written by NameOf.
            foreach (var kind in FaultSettings.AllKinds)
            {
                var name = FaultSettings.NameOf(kind);
                html.Open("label").Open("input", ("type", "checkbox"), ("name", "kinds"), ("value", name), ("checked", settings.Kinds.Contains(kind) ? "checked" : null))
                    .Text(" " + name + ": " + Describe(kind)).Close("label").Open("br");
            }
            html.Close("fieldset");
            html.Open("p").Element("button", "Save faults", ("type", "submit")).Close("p");
            html.Close("form");
            html.Element("h2", "Injected since start");
            // Goes through all kinds, not just the ticked ones, so requests hit by a kind that was
            // since switched off stay visible.
            DashboardLayout.Table(html, ["kind", "requests"],
                FaultSettings.AllKinds.Select(k => (IReadOnlyList<string>)[FaultSettings.NameOf(k), Formats.Count(faults.Injected(k))]),
                new HashSet<int> { 1 });
            html.Element("p", "A dropped answer after processing makes the client send the same report again: session entries count once (their repeats are shown on the overview), progress steps sent again are stored again.");
        }, error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest, refresh: false);
    }

    private static string Describe(FaultKind kind) => kind switch
    {
        FaultKind.ServerError => "status 500",
        FaultKind.Timeout => "answer only after the delay",
        FaultKind.Reset => "drop the connection",
        FaultKind.Garbage => "a body that is no JSON",
        FaultKind.ReturnCodeMinusOne => "\"ServerReturnCode\" -1",
        FaultKind.LostAnswer => "store the request, then drop the connection",
        _ => "",
    };

    private static async Task<IResult> Save(HttpContext context, GameDirectory games, FaultInjector faults, ILoggerFactory logs)
    {
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form)
            return DashboardForms.Refused(context);
        // The ticked names are joined with commas into the single text TryParse takes: two boxes
        // "a" and "b" become "a,b".
        if (!FaultSettings.TryParse(form["rate"], string.Join(',', form["kinds"].ToArray()), form["timeout"], out var settings, out var error))
            return Show(context, games, faults, "Faults: " + error + ".");
        // Assigned as a whole and only after everything parsed, so a bad rate or delay cannot
        // leave half of the new settings active.
        faults.Settings = settings;
        logs.CreateLogger("Faults").LogWarning("Fault injection set from the dashboard: rate {Rate}, kinds {Kinds}",
            settings.Rate, string.Join(",", settings.Kinds.Select(FaultSettings.NameOf)));
        // Redirecting after the post means that reloading the page repeats the GET and not the
        // save.
        return Results.Redirect(DashboardLayout.Link("/faults", DashboardLayout.SelectGame(context, games)));
    }
}
