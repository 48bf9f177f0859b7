using System.Net.Security;
using Bounceline.Engine.Networking;

namespace Bounceline.Gm;

/// <summary>
/// The transport in front of the embedded GM server: a request made while the server is still
/// starting is held, off the frame, until the server accepts requests, then sent as usual; if
/// the server could not start it completes with no response. With no server to wait for it
/// passes every request straight on.
/// </summary>
public sealed class EmbeddedServerTransport(IHttpTransport inner) : IHttpTransport
{
    private Task _started = Task.CompletedTask;

    /// <summary>Holds the requests made from now on until <paramref name="serverStarted"/> completes.</summary>
    public void HoldUntil(Task serverStarted) => _started = serverStarted;

    public RemoteCertificateValidationCallback? ServerCertificateCheck
    {
        get => inner.ServerCertificateCheck;
        set => inner.ServerCertificateCheck = value;
    }

    public WebRequest PostForm(string url, WebForm form, int timeoutSeconds = 0)
    {
        if (_started.IsCompletedSuccessfully)
            return inner.PostForm(url, form, timeoutSeconds);
        var held = new WebRequest(url, form, timeoutSeconds);
        _ = SendWhenStarted(held, _started);
        return held;
    }

    // runs on the main thread's context: the waits yield to the frame loop, and the inner post
    // is made from the main thread as any other
    private async Task SendWhenStarted(WebRequest held, Task started)
    {
        try
        {
            await started;
        }
        catch (Exception e)
        {
            held.Complete(0, "The embedded GM server did not start: " + e.GetBaseException().Message, string.Empty);
            return;
        }
        var sent = inner.PostForm(held.Url, held.Form, held.TimeoutSeconds);
        await sent.Completion;
        held.Complete(sent.StatusCode, sent.Error, sent.Text);
    }
}
