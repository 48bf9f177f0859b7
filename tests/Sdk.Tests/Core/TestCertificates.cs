/*
 * Builds a small set of RSA certificates in memory for tests of server certificate checks. The
 * constructor makes the root first, because both signed leaves need its private key, and then a
 * leaf that signs itself. Loopback and SelfSigned carry the same names and differ in their issuer,
 * while Loopback and OtherName share the issuer and differ in their names, so a test can vary one
 * cause at a time. TrustingRoot wraps the root in a chain policy. The instance owns all four
 * certificates, so they must not be used after Dispose.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tovra.Gm.Tests.Core;

/// <summary>Certificates made in the test: a root, leaves it signed for loopback and for another name, and a self-signed leaf.</summary>
public sealed class TestCertificates : IDisposable
{
    public TestCertificates()
    {
        Root = MakeRoot("CN=Bounceline Test Root");
        Loopback = MakeLeaf(Root, "127.0.0.1", loopback: true);
        OtherName = MakeLeaf(Root, "gm.example.org", loopback: false);
        SelfSigned = MakeSelfSigned();
    }

    public X509Certificate2 Root { get; }

    /// <summary>Signed by <see cref="Root"/> for 127.0.0.1 and localhost.</summary>
    public X509Certificate2 Loopback { get; }

    /// <summary>Signed by <see cref="Root"/>, but for a name that is not the loopback host.</summary>
    public X509Certificate2 OtherName { get; }

    /// <summary>For 127.0.0.1, signed by itself.</summary>
    public X509Certificate2 SelfSigned { get; }

    /// <summary>A chain policy that trusts <see cref="Root"/> alone, as a system would trust a public root.</summary>
    public X509ChainPolicy TrustingRoot() => new()
    {
        TrustMode = X509ChainTrustMode.CustomRootTrust,
        CustomTrustStore = { Root },
        RevocationMode = X509RevocationMode.NoCheck,
    };

    private static X509Certificate2 MakeRoot(string subject)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Create in MakeLeaf refuses an issuer that is not marked as a certificate authority or
        // whose key usage lacks KeyCertSign, so this extension and the next are both needed.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // This is the key identifier that MakeLeaf copies into each leaf to point back at its
        // issuer.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // The validity must enclose that of the leaves, or signing them throws: they run from one
        // hour ago to seven days ahead, inside this span of one day ago to thirty days ahead.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private static X509Certificate2 MakeLeaf(X509Certificate2 issuer, string name, bool loopback)
    {
        using var key = RSA.Create(2048);
        var request = LeafRequest(key, name, loopback);
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(issuer, true, false));
        // Random bytes keep the serial numbers of leaves from the same issuer apart.
        var serial = RandomNumberGenerator.GetBytes(12);
        using var signed = request.Create(issuer, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), serial);
        // Create returns a certificate without a private key, and a server cannot prove its
        // identity with that. The copy carries the key and stays usable after key and signed are
        // disposed.
        return signed.CopyWithPrivateKey(key);
    }

    private static X509Certificate2 MakeSelfSigned()
    {
        using var key = RSA.Create(2048);
        return LeafRequest(key, "127.0.0.1", loopback: true).CreateSelfSigned(DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7));
    }

    private static CertificateRequest LeafRequest(RSA key, string name, bool loopback)
    {
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        if (loopback)
        {
            names.AddIpAddress(IPAddress.Loopback);
            names.AddDnsName("localhost");
        }
        else
            names.AddDnsName(name);
        request.CertificateExtensions.Add(names.Build());
        return request;
    }

    public void Dispose()
    {
        Root.Dispose();
        Loopback.Dispose();
        OtherName.Dispose();
        SelfSigned.Dispose();
    }
}
