using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Bounceline.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tovra.Gm.Tests.Core;

/// <summary>
/// A certificate for another name is refused because of its name: the chain here is sound but for
/// its revocation status, which the platform could not learn offline and the check learns online
/// from a revocation list on loopback. Without the name rule the same chain would pass.
/// </summary>
public sealed class CertificateNameRuleTests : IAsyncLifetime, IDisposable
{
    private WebApplication? _app;
    private byte[] _revocationList = [];
    private X509Certificate2 _root = null!;
    private X509Certificate2 _leaf = null!;

    public async Task InitializeAsync()
    {
        _app = LoopbackKestrel.Build(k => k.Listen(IPAddress.Loopback, 0));
        _app.MapGet("/root.crl", () => Results.Bytes(_revocationList, "application/pkix-crl"));
        await _app.StartAsync();
        var listUrl = new Uri(LoopbackKestrel.Addresses(_app)[0], "/root.crl");
        // a subject of its own, so no revocation list the platform cached in an earlier run applies
        using var rootKey = RSA.Create(2048);
        var root = new CertificateRequest($"CN=Bounceline Revocation Root {Guid.NewGuid():N}", rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        root.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        root.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        root.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(root.PublicKey, false));
        _root = root.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        using var leafKey = RSA.Create(2048);
        var leaf = new CertificateRequest("CN=gm.example.org", leafKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        leaf.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        leaf.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("gm.example.org");
        leaf.CertificateExtensions.Add(names.Build());
        leaf.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(_root, true, false));
        leaf.CertificateExtensions.Add(CertificateRevocationListBuilder.BuildCrlDistributionPointExtension([listUrl.ToString()]));
        _leaf = leaf.Create(_root, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), RandomNumberGenerator.GetBytes(12));
        _revocationList = new CertificateRevocationListBuilder().Build(_root, 1, DateTimeOffset.UtcNow.AddDays(1), HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1, DateTimeOffset.UtcNow.AddMinutes(-5));
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }

    public void Dispose()
    {
        _root?.Dispose();
        _leaf?.Dispose();
    }

    /// <summary>The chain the platform hands over: built offline, so its one flaw is the unknown revocation status.</summary>
    private X509Chain BuiltOffline()
    {
        var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(_root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.Offline;
        Assert.False(chain.Build(_leaf));
        Assert.All(chain.ChainStatus, s => Assert.Contains(s.Status, new[] { X509ChainStatusFlags.RevocationStatusUnknown, X509ChainStatusFlags.OfflineRevocation }));
        Assert.Contains(chain.ChainStatus, s => s.Status == X509ChainStatusFlags.RevocationStatusUnknown);
        return chain;
    }

    [Fact]
    public void A_name_mismatch_is_refused_on_a_chain_whose_only_flaw_is_an_unknown_revocation_status()
    {
        // first the mismatch, before any online check has fetched and cached the list
        using (var mismatched = BuiltOffline())
        {
            Assert.False(TovGmControllerBase.RemoteCertificateValidationCallback(this, _leaf, mismatched,
                SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors));
        }

        // the same chain for the right name: the online check finds it unrevoked and lets it through
        using var matching = BuiltOffline();
        Assert.True(TovGmControllerBase.RemoteCertificateValidationCallback(this, _leaf, matching, SslPolicyErrors.RemoteCertificateChainErrors));
    }
}
