namespace Bounceline.GmServer.Hosting;

/// <summary>
/// Headers every answer carries, not only the dashboard's pages: JSON, redirects, refusals and
/// errors included. A page that sets its own policy or caching keeps it. Over HTTPS the browser
/// is told to come back on HTTPS only.
/// </summary>
internal static class SecurityHeaders
{
    public const string DefaultPolicy = "default-src 'none'; frame-ancestors 'none'; base-uri 'none'";

    public const string StrictTransport = "max-age=31536000";

    public static IApplicationBuilder UseSecurityHeaders(this IApplicationBuilder app) =>
        app.Use((context, next) =>
        {
            context.Response.OnStarting(() =>
            {
                var headers = context.Response.Headers;
                headers.XContentTypeOptions = "nosniff";
                headers.XFrameOptions = "DENY";
                headers["Referrer-Policy"] = "no-referrer";
                if (!headers.ContainsKey("Content-Security-Policy"))
                    headers.ContentSecurityPolicy = DefaultPolicy;
                if (!headers.ContainsKey("Cache-Control"))
                    headers.CacheControl = "no-store";
                if (context.Request.IsHttps)
                    headers.StrictTransportSecurity = StrictTransport;
                return Task.CompletedTask;
            });
            return next(context);
        });
}
