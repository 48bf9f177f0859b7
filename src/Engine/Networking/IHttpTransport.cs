using System.Net.Security;

namespace Bounceline.Engine.Networking;

/// <summary>The platform's HTTP client as the game and the SDK use it: form posts and their completion.</summary>
public interface IHttpTransport
{
    /// <summary>
    /// Starts posting the form to the URL and returns at once; the request completes on the main
    /// thread in a later frame. A time-out of 0 or less leaves the client's default.
    /// </summary>
    WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0);

    /// <summary>
    /// The check of HTTPS server certificates for every request of this transport, which is one
    /// per process; null leaves the platform's own check.
    /// </summary>
    RemoteCertificateValidationCallback? ServerCertificateCheck { get; set; }
}
