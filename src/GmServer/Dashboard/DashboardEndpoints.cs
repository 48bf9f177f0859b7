using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Dashboard;

/// <summary>The dashboard's pages; with an admin token set, every page but the sign-in asks for it.</summary>
public static class DashboardEndpoints
{
    public static void MapDashboard(this IEndpointRouteBuilder app)
    {
        LoginPage.Map(app);
        var pages = app.MapGroup("").AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var admin = context.RequestServices.GetRequiredService<AdminSessions>();
            if (!admin.IsRequired || admin.IsOpen(context.Request.Cookies[AdminSessions.CookieName]))
                return await next(invocation);
            if (BearerToken(context) is { } bearer)
            {
                // a script's token is guessed as easily as a sign-in's: the same throttle holds
                var throttle = context.RequestServices.GetRequiredService<SignInThrottle>();
                var client = context.Connection.RemoteIpAddress;
                if (TooSoon(context, throttle, client) is { } seconds)
                    return Results.Text($"Too many wrong admin tokens. Try again in {seconds} s.", statusCode: StatusCodes.Status429TooManyRequests);
                if (admin.CheckToken(bearer))
                {
                    throttle.Succeeded(client);
                    return await next(invocation);
                }
                LogWrongToken(context.RequestServices.GetRequiredService<ILoggerFactory>(), throttle.Failed(client), client);
            }
            // a data answer is read by a script, which a sign-in page does not help
            return HttpMethods.IsGet(context.Request.Method) && !context.Request.Path.StartsWithSegments("/api") ? Results.Redirect("/login") : Results.Unauthorized();
        });
        OverviewPage.Map(pages);
        RetentionPage.Map(pages);
        FunnelPage.Map(pages);
        DeliveryPage.Map(pages);
        SettingsHistoryPage.Map(pages);
        DataEndpoints.Map(pages);
        QualityPage.Map(pages);
        PaymentsPage.Map(pages);
        AbTestsPage.Map(pages);
        RequestsPage.Map(pages);
        SettingsPage.Map(pages);
        FaultsPage.Map(pages);
    }

    /// <summary>The token of an Authorization header of the Bearer scheme, whose name is case-insensitive like every scheme's.</summary>
    internal static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The whole seconds <paramref name="client"/> must still wait, with the Retry-After header set; null when it may try.</summary>
    internal static long? TooSoon(HttpContext context, SignInThrottle throttle, System.Net.IPAddress? client)
    {
        var wait = throttle.WaitLeft(client);
        if (wait <= TimeSpan.Zero)
            return null;
        var seconds = (long)Math.Ceiling(wait.TotalSeconds);
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return seconds;
    }

    /// <summary>One line for the wrong tokens counted since the last one; nothing while <paramref name="count"/> is 0.</summary>
    internal static void LogWrongToken(ILoggerFactory logs, int count, System.Net.IPAddress? client)
    {
        if (count == 1)
            logs.CreateLogger("Dashboard").LogWarning("Refused a dashboard sign-in: wrong admin token, from {Client}", client);
        else if (count > 1)
            logs.CreateLogger("Dashboard").LogWarning("Refused {Count} dashboard sign-ins with a wrong admin token since the last such line, the latest from {Client}", count, client);
    }
}
