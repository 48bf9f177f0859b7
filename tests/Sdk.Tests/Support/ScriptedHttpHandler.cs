/*
 * Answers HTTP requests in process from a script, without a socket. Each request is flattened into
 * a record, body read in full, and handed to the script, whose answer then decides whether the
 * call hangs, fails or returns a JSON response.
 */
using System.Net;
using System.Text;

namespace Tovra.Gm.Tests.Support;

/// <summary>An HTTP handler that plays a GM server in process: records each request off the wire and answers from the script.</summary>
public sealed class ScriptedHttpHandler(GmScript script) : HttpMessageHandler
{
    public GmScript Script { get; } = script;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var recorded = new GmRequest(
            request.Method.Method,
            request.RequestUri?.AbsolutePath ?? string.Empty,
            request.Content?.Headers.ContentType?.ToString() ?? string.Empty,
            request.Content?.Headers.ContentLength,
            request.Headers.TransferEncodingChunked == true,
            request.Headers.ExpectContinue == true,
            body);
        var answer = Script.Answer(recorded);
        // A hang outlasts everything but the token: cancelling it makes the delay throw, so no
        // response is built. It is tested before a drop, so an answer with both set hangs.
        if (answer.Hang)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        if (answer.Drop)
            throw new HttpRequestException("Connection reset by peer", new IOException("The connection was dropped by the played server."));
        return new HttpResponseMessage((HttpStatusCode)answer.StatusCode)
        {
            Content = new StringContent(answer.Body, Encoding.UTF8, "application/json"),
            RequestMessage = request,
        };
    }
}
