/*
 * Posts a form over real TLS to a loopback server whose certificate is self-signed, and checks
 * what decides the outcome: the platform's own check when no hook is set, and the hook's return
 * value when one is. Both tests go through Post, which starts the request inside the SDK host and
 * steps frames until it is done. The servers are shared through the class fixture, while xUnit
 * builds a new host and transport for every test case.
 */
using System.Net.Security;
using Bounceline.Engine.Networking;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

/// <summary>The transport's certificate hook, over real TLS to the loopback servers.</summary>
public sealed class TransportCertificateTests(HttpsServers servers) : IClassFixture<HttpsServers>, IDisposable
{
    private readonly SdkHost _gm = new();
    private readonly HttpClientTransport _transport = new();

    public void Dispose()
    {
        _transport.Dispose();
        _gm.Dispose();
    }

    private WebRequest Post(Uri server)
    {
        var request = _gm.Run(() => _transport.PostForm(new Uri(server, "/tracker/initialize").AbsoluteUri, new WebForm(), 10));
        Assert.True(_gm.StepUntil(() => request.IsDone, maxFrames: 5000));
        return request;
    }

    [Fact]
    public void Without_a_hook_the_platforms_own_check_refuses_an_untrusted_certificate()
    {
        var request = Post(servers.SelfSigned);
        // Status 0 means no HTTP response came back, because the handshake failed before one
        // could.
        Assert.Equal(0, request.StatusCode);
        Assert.NotEmpty(request.Error);
    }

    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 0)]
    public void Every_request_asks_the_hook_installed_now(bool accept, long status)
    {
        var asked = new List<SslPolicyErrors>();
        _transport.ServerCertificateCheck = (_, _, _, errors) =>
        {
            // The list is locked here and at the assertion, so the hook may run on a thread other
            // than the test's.
            lock (asked)
                asked.Add(errors);
            return accept;
        };
        var request = Post(servers.SelfSigned);
        Assert.Equal(status, request.StatusCode);
        lock (asked)
            Assert.Contains(asked, static e => e.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors));
    }
}
