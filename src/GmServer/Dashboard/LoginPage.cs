/*
 * Exchanges the admin token for a session cookie and ends that session again. Sign-in runs in a
 * fixed order: form check, throttle by client address, token check, then cookie and redirect to
 * the overview. A failure at the throttle or the token shows the form again with a message and its
 * own status code.
 */
using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Dashboard;

/// <summary>"/login" and "/logout": signing in to the dashboard with the admin token.</summary>
public static class LoginPage
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/login", (HttpContext context) => Show(context, null));
        app.MapPost("/login", SignIn);
        app.MapPost("/logout", SignOut);
    }

    /// <summary>
    /// errorStatus counts only when there is an error; a plain visit gets 200, a wrong token the
    /// default 401, and a throttled client 429.
    /// </summary>
    private static IResult Show(HttpContext context, string? error, int errorStatus = StatusCodes.Status401Unauthorized) =>
        DashboardLayout.Page(context, "Sign in", null, html =>
        {
            if (error is not null)
                html.Element("p", error, ("class", "error"), ("role", "alert"));
            html.Open("form", ("method", "post"), ("action", "/login"));
            DashboardLayout.AntiforgeryField(html, context);
            html.Element("label", "admin token ", ("for", "token"))
                .Open("input", ("id", "token"), ("name", "token"), ("type", "password"), ("autocomplete", "current-password"), ("required", "required"))
                .Element("button", "Sign in", ("type", "submit"));
            html.Close("form");
        }, error is null ? StatusCodes.Status200OK : errorStatus);

    private static async Task<IResult> SignIn(HttpContext context, AdminSessions admin, SignInThrottle throttle, ILoggerFactory logs)
    {
        if (await DashboardForms.ReadCheckedAsync(context) is not { } form)
            return DashboardForms.Refused(context);
        var client = context.Connection.RemoteIpAddress;
        // while the address waits, its token is not even looked at
        if (DashboardEndpoints.TooSoon(context, throttle, client) is { } seconds)
            return Show(context, $"Too many wrong admin tokens. Try again in {seconds} s.", StatusCodes.Status429TooManyRequests);
        if (!admin.CheckToken(form["token"].ToString()))
        {
            // Failed records the miss for this address, and its result goes into the log entry.
            DashboardEndpoints.LogWrongToken(logs, throttle.Failed(client), client);
            return Show(context, "Wrong admin token.");
        }
        throttle.Succeeded(client);
        // Scripts cannot read this cookie, and browsers do not send it with requests coming from
        // other sites. It is marked Secure only when the request itself came over HTTPS, and its
        // age is tied to the session lifetime so both are changed in one place.
        context.Response.Cookies.Append(AdminSessions.CookieName, admin.Open(), new CookieOptions
        {
            HttpOnly = true,
            Secure = context.Request.IsHttps,
            SameSite = SameSiteMode.Strict,
            MaxAge = AdminSessions.Lifetime,
            Path = "/",
        });
        return Results.Redirect("/");
    }

    private static async Task<IResult> SignOut(HttpContext context, AdminSessions admin)
    {
        if (await DashboardForms.ReadCheckedAsync(context) is null)
            return DashboardForms.Refused(context);
        // The session is closed as well as the cookie deleted, because deleting only asks this
        // browser to forget the value. The cookie may be absent, in which case Close receives
        // null.
        admin.Close(context.Request.Cookies[AdminSessions.CookieName]);
        context.Response.Cookies.Delete(AdminSessions.CookieName);
        return Results.Redirect("/login");
    }
}
