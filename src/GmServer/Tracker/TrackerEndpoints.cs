namespace Bounceline.GmServer.Tracker;

/// <summary>The ten endpoints the client SDK posts to, under "/tracker".</summary>
public static class TrackerEndpoints
{
    public static void MapTracker(this IEndpointRouteBuilder app)
    {
        var pipeline = app.ServiceProvider.GetRequiredService<TrackerPipeline>();
        var group = app.MapGroup("/tracker");
        InitializeEndpoint.Map(group, pipeline);
        SessionEndpoints.Map(group, pipeline);
        ProgressEndpoint.Map(group, pipeline);
        PaymentEndpoint.Map(group, pipeline);
        PlayerAttributeEndpoints.Map(group, pipeline);
        PerformanceEndpoint.Map(group, pipeline);
        // a client posting to a name the server does not know, or asking a known one with another
        // method than POST, learns so in the envelope it reads
        group.Map("/{**rest}", (HttpContext context, string? rest) =>
        {
            if (rest is null || !pipeline.Serves(rest))
                return TrackerAnswer.Fail(StatusCodes.Status404NotFound, ReturnCodes.BadRequest, "unknown endpoint").WriteAsync(context);
            context.Response.Headers.Allow = HttpMethods.Post;
            return TrackerAnswer.Fail(StatusCodes.Status405MethodNotAllowed, ReturnCodes.BadRequest, "only POST is served").WriteAsync(context);
        });
    }
}
