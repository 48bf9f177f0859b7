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
            if (!admin.IsRequired || admin.IsOpen(context.Request.Cookies[AdminSessions.CookieName]) || admin.CheckToken(BearerToken(context)))
                return await next(invocation);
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

    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }
}
