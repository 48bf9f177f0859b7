/*
 * Plays the GM server over real HTTP, so client code is tested through an actual socket. The
 * constructor starts the host and blocks until it listens; each request is then read whole,
 * recorded through the script and answered, left hanging or dropped as the script says. The script
 * is shared between the test and the request handlers. Dispose stops the host.
 */
using System.Net;
using Bounceline.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Tovra.Gm.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a port the system picks, playing a GM server from a
/// script: every request is recorded as it came off the socket and answered from the script.
/// </summary>
public sealed class LoopbackGmServer : IDisposable
{
    private readonly WebApplication _app;

    public LoopbackGmServer(GmScript? script = null)
    {
        Script = script ?? new GmScript();
        _app = LoopbackKestrel.Build(options => options.Listen(IPAddress.Loopback, 0));
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        // The address can be read only after the start, because port 0 lets the system choose the
        // port while binding.
        BaseUrl = LoopbackKestrel.Addresses(_app)[0];
    }

    public GmScript Script { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The tracker base URL the SDK is given.</summary>
    public string TrackerUrl => BaseUrl.GetLeftPart(UriPartial.Authority) + "/tracker";

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string body;
        using (var reader = new StreamReader(request.Body))
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        var recorded = new GmRequest(
            request.Method,
            request.Path.Value ?? string.Empty,
            request.ContentType ?? string.Empty,
            request.ContentLength,
            request.Headers.TransferEncoding.Any(static v => v != null && v.Contains("chunked", StringComparison.OrdinalIgnoreCase)),
            request.Headers.Expect.Any(static v => v != null && v.Contains("100-continue", StringComparison.OrdinalIgnoreCase)),
            body);
        // Recording happens inside Answer, so dropped and unanswered requests also appear in the
        // script's list.
        var answer = Script.Answer(recorded);
        if (answer.Hang)
        {
            try
            {
                // Waits until the request is aborted, for instance by the client's time-out; the
                // cancellation is the expected end and is swallowed.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (answer.Drop)
        {
            context.Abort();
            return;
        }
        // Status and content type must be set before the body, since the first write sends the
        // headers.
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Limits the graceful stop to two seconds, as a request left hanging could otherwise hold
        // it up.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        _app.StopAsync(stop.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
