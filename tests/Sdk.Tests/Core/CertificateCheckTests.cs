/*
 * Tests the certificate callback of TovGmControllerBase, first by calling it with made-up
 * arguments, then in real TLS handshakes with loopback servers. The direct tests follow its
 * decisions: no error is accepted, a wrong name or missing certificate is refused at once, and
 * chain errors alone lead to a second, stricter check of the chain. The handshake tests show that
 * the same decisions reach an HttpClient as an answer or an exception.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tovra.Gm.Tests.Core;

/// <summary>
/// xUnit makes a new instance of this class for each test but shares one HttpsServers among them,
/// so a test must not dispose or change its certificates.
/// </summary>
public sealed class CertificateCheckTests(HttpsServers servers) : IClassFixture<HttpsServers>
{
    /// <summary>
    /// The last case joins a name mismatch to a chain error: the second look at the chain is for
    /// chain errors alone and must not excuse the name.
    /// </summary>
    public static TheoryData<SslPolicyErrors> RefusedWithoutLooking => new()
    {
        SslPolicyErrors.RemoteCertificateNameMismatch,
        SslPolicyErrors.RemoteCertificateNotAvailable,
        SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors,
    };

    [Fact]
    public void No_error_from_the_platform_is_accepted() =>
        Assert.True(TovGmControllerBase.RemoteCertificateValidationCallback(this, servers.Certificates.Loopback, null, SslPolicyErrors.None));

    [Theory]
    [MemberData(nameof(RefusedWithoutLooking))]
    public void A_name_mismatch_or_a_missing_certificate_is_refused(SslPolicyErrors errors)
    {
        using var chain = new X509Chain();
        // This certificate is accepted above when no error is reported, so the refusal comes from
        // the errors passed in.
        Assert.False(TovGmControllerBase.RemoteCertificateValidationCallback(this, servers.Certificates.Loopback, chain, errors));
    }

    [Fact]
    public void Chain_errors_without_a_chain_to_look_at_are_refused()
    {
        // A chain never built has no elements. Like a null chain it must give false, not an
        // exception.
        using var unbuilt = new X509Chain();
        Assert.False(TovGmControllerBase.RemoteCertificateValidationCallback(this, servers.Certificates.SelfSigned, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(TovGmControllerBase.RemoteCertificateValidationCallback(this, servers.Certificates.SelfSigned, unbuilt, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Fact]
    public void A_chain_error_is_checked_again_with_online_revocation_for_the_whole_chain_and_nothing_ignored()
    {
        using var chain = new X509Chain();
        // Set as lax as possible, so that the values asserted below can only come from the
        // callback.
        chain.ChainPolicy.VerificationFlags = X509VerificationFlags.AllFlags;
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // a platform that ignored every error built it, but still lists the untrusted root
        Assert.True(chain.Build(servers.Certificates.SelfSigned));
        Assert.NotEmpty(chain.ChainStatus);
        // Build has just returned true under the lax policy, so a refusal here shows that the
        // callback does not rely on that result.
        Assert.False(TovGmControllerBase.RemoteCertificateValidationCallback(this, servers.Certificates.SelfSigned, chain, SslPolicyErrors.RemoteCertificateChainErrors));
        // The callback changes the policy of the chain it is given, so its settings can be read
        // back from the same object.
        Assert.Equal(X509VerificationFlags.NoFlag, chain.ChainPolicy.VerificationFlags);
        Assert.Equal(X509RevocationMode.Online, chain.ChainPolicy.RevocationMode);
        Assert.Equal(X509RevocationFlag.EntireChain, chain.ChainPolicy.RevocationFlag);
        Assert.Equal(TimeSpan.FromMinutes(1), chain.ChainPolicy.UrlRetrievalTimeout);
    }

    public static TheoryData<string, bool> Servers => new()
    {
        { "valid", true },
        { "other name", false },
        { "self-signed", false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task Over_real_TLS_on_loopback_only_the_valid_chain_for_the_right_name_gets_through(string server, bool reached)
    {
        // Any name but the first two means the self-signed server, so a new row in Servers needs
        // an arm of its own here.
        var url = server switch
        {
            "valid" => servers.Valid,
            "other name" => servers.OtherName,
            _ => servers.SelfSigned,
        };
        // A handler for each case, so no pooled connection lets a request skip the handshake.
        using var handler = new SocketsHttpHandler
        {
            SslOptions =
            {
                RemoteCertificateValidationCallback = TovGmControllerBase.RemoteCertificateValidationCallback,
                CertificateChainPolicy = servers.Certificates.TrustingRoot(),
            },
        };
        using var client = new HttpClient(handler);
        using var form = new FormUrlEncodedContent([new("gameId", "1")]);
        // Only started here; each branch awaits it, one for the response and the other for the
        // exception.
        var send = client.PostAsync(new Uri(url, "/tracker/initialize"), form);
        if (reached)
        {
            using var response = await send;
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        else
        {
            var error = await Assert.ThrowsAsync<HttpRequestException>(() => send);
            // The inner exception tells a refused certificate from another failure, such as a
            // connection that was never made.
            Assert.IsType<System.Security.Authentication.AuthenticationException>(error.InnerException);
        }
    }
}
