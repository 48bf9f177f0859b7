namespace Bounceline.Engine.Networking;

/// <summary>Hands a background completion back to the thread that started it, when that thread has a context.</summary>
internal static class MainThreadPost
{
    /// <summary>The caller's context; only the engine's main-thread context is used for posting.</summary>
    public static SynchronizationContext? Capture() =>
        SynchronizationContext.Current is Routines.MainThreadSynchronizationContext context ? context : null;

    public static void Complete(SynchronizationContext? context, WebRequest request, long status, string? error, string? text)
    {
        if (context is null)
        {
            request.Complete(status, error, text);
            return;
        }
        context.Post(static state =>
        {
            var (r, s, e, t) = ((WebRequest, long, string?, string?))state!;
            r.Complete(s, e, t);
        }, (request, status, error, text));
        // only once the result is queued: whoever sees the transfer ended can count on the next frame publishing it
        request.MarkTransferred();
    }
}
