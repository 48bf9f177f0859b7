using System.Net.Security;

namespace Bounceline.Engine.Networking;

/// <summary>The transport of a host without network: every post completes with no response, in a later frame.</summary>
public sealed class UnreachableTransport : IHttpTransport
{
    public const string ErrorText = "Cannot connect to destination host";

    public RemoteCertificateValidationCallback? ServerCertificateCheck { get; set; }

    public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
    {
        var request = new WebRequest(url, form, timeoutSeconds);
        MainThreadPost.Complete(MainThreadPost.Capture(), request, 0, ErrorText, string.Empty);
        return request;
    }
}
