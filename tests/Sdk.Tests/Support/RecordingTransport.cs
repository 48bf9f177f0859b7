using System.Collections.Concurrent;
using System.Net.Security;
using Bounceline.Engine.Networking;

namespace Tovra.Gm.Tests.Support;

/// <summary>Keeps every request the SDK posted (URL, form, time-out) and passes it on to the real transport.</summary>
public sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly ConcurrentQueue<WebRequest> _posted = new();

    public IHttpTransport Inner { get; } = inner;

    public RemoteCertificateValidationCallback? ServerCertificateCheck
    {
        get => Inner.ServerCertificateCheck;
        set => Inner.ServerCertificateCheck = value;
    }

    /// <summary>What the SDK posted, in order.</summary>
    public IReadOnlyList<WebRequest> Posted => _posted.ToArray();

    public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
    {
        var request = Inner.PostForm(url, form, timeoutSeconds);
        _posted.Enqueue(request);
        return request;
    }
}
