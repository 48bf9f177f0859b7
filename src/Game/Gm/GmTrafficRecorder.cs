using System.Diagnostics;
using System.Net.Security;
using Bounceline.Engine.Networking;

namespace Bounceline.Gm;

/// <summary>
/// Remembers the SDK's last request to the GM server (its endpoint, status code and how long it
/// took) for the debug view; everything else goes to the transport underneath unchanged.
/// </summary>
public sealed class GmTrafficRecorder(IHttpTransport inner) : IHttpTransport
{
    /// <summary>The last request's endpoint, such as "initialize"; null before the first.</summary>
    public string? LastEndpoint { get; private set; }

    /// <summary>The last request's status code (0 without a response); null while it is in flight.</summary>
    public long? LastStatusCode { get; private set; }

    /// <summary>How long the last completed request took.</summary>
    public TimeSpan LastDuration { get; private set; }

    public int Requests { get; private set; }

    public RemoteCertificateValidationCallback? ServerCertificateCheck
    {
        get => inner.ServerCertificateCheck;
        set => inner.ServerCertificateCheck = value;
    }

    public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
    {
        var started = Stopwatch.GetTimestamp();
        var request = inner.PostForm(url, form, timeoutSeconds);
        var number = ++Requests;
        LastEndpoint = Endpoint(url);
        LastStatusCode = null;
        _ = Track(request, number, started);
        return request;
    }

    // continues on the main thread, where the request completes
    private async Task Track(WebRequest request, int number, long started)
    {
        await request.Completion;
        // a later request is the last one now
        if (number == Requests)
        {
            LastStatusCode = request.StatusCode;
            LastDuration = Stopwatch.GetElapsedTime(started);
        }
    }

    internal static string Endpoint(string url)
    {
        var slash = url.LastIndexOf('/');
        return slash >= 0 && slash + 1 < url.Length ? url[(slash + 1)..] : url;
    }
}
