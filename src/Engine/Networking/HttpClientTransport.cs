using System.Globalization;
using System.Net.Security;

namespace Bounceline.Engine.Networking;

/// <summary>
/// Form posts over one shared <see cref="HttpClient"/>: a body of known length (never chunked),
/// no 100-continue handshake, a per-request time-out in whole seconds. The transfer runs in the
/// background; the result is published on the main thread that started it, in a later frame.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>Bodies larger than this are not read; the request then counts as having no response.</summary>
    public const int MaxResponseBytes = 8 * 1024 * 1024;

    // made by the first request, on the thread pool: building the client and its TLS options loads
    // the networking and cryptography libraries, which would hold the game's first frame up
    private readonly Lazy<HttpClient> _client;

    /// <summary>A transport over the platform's sockets, whose certificate check asks <see cref="ServerCertificateCheck"/>.</summary>
    public HttpClientTransport()
    {
        _client = new Lazy<HttpClient>(() =>
        {
            var handler = new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                ConnectTimeout = TimeSpan.FromSeconds(30),
            };
            handler.SslOptions.RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
                ServerCertificateCheck is { } check ? check(sender, certificate, chain, errors) : errors == SslPolicyErrors.None;
            return Create(handler);
        });
    }

    /// <summary>A transport over the given handler; tests record and answer requests with it.</summary>
    public HttpClientTransport(HttpMessageHandler handler)
    {
        var client = Create(handler);
        _client = new Lazy<HttpClient>(client);
    }

    public RemoteCertificateValidationCallback? ServerCertificateCheck { get; set; }

    private static HttpClient Create(HttpMessageHandler handler)
    {
        var client = new HttpClient(handler, disposeHandler: true) { MaxResponseContentBufferSize = MaxResponseBytes };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }

    public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
    {
        var request = new WebRequest(url, form, timeoutSeconds);
        var context = MainThreadPost.Capture();
        // the handler may run synchronously up to its first wait; the frame must not
        _ = Task.Run(() => SendAsync(request, context));
        return request;
    }

    private async Task SendAsync(WebRequest request, SynchronizationContext? context)
    {
        long status = 0;
        string error;
        var text = string.Empty;
        using var timeout = request.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds)) : null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Url)
            {
                Content = new FormUrlEncodedContent(request.Form.Fields),
            };
            message.Headers.ExpectContinue = false;
            using var response = await _client.Value.SendAsync(message, timeout?.Token ?? CancellationToken.None).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(timeout?.Token ?? CancellationToken.None).ConfigureAwait(false);
            status = (long)response.StatusCode;
            error = response.IsSuccessStatusCode
                ? string.Empty
                : string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (timeout is { IsCancellationRequested: true })
        {
            status = 0;
            text = string.Empty;
            error = "Request timeout";
        }
        catch (Exception e)
        {
            // whatever went wrong, the request completes: a routine waits on it
            status = 0;
            text = string.Empty;
            error = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
        }
        MainThreadPost.Complete(context, request, status, error, text);
    }

    public void Dispose()
    {
        if (_client.IsValueCreated)
            _client.Value.Dispose();
    }
}
