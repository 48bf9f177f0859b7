using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tovra.Gm;

public abstract partial class TovGmControllerBase
{
    private static readonly TimeSpan RevocationRetrievalTimeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The process-wide check of GM server certificates. Chain errors are looked at entry by entry:
    /// an entry that only says the revocation status is unknown is passed over, any other makes the
    /// chain be built again with online revocation checks for the whole chain and no error ignored,
    /// and a failed build refuses the server. Runs on the transport's threads; it uses nothing but
    /// its arguments.
    /// </summary>
    public static bool RemoteCertificateValidationCallback(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None)
            return true;
        if ((sslPolicyErrors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
            return false;
        // chain errors with nothing to look at cannot be judged, so they are not waved through
        if (certificate is null || chain is null || chain.ChainStatus.Length == 0)
            return false;
        X509Certificate2? owned = null;
        try
        {
            var leaf = certificate as X509Certificate2 ?? (owned = new X509Certificate2(certificate));
            foreach (var status in chain.ChainStatus)
            {
                if (status.Status == X509ChainStatusFlags.RevocationStatusUnknown)
                    continue;
                chain.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
                chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
                chain.ChainPolicy.UrlRetrievalTimeout = RevocationRetrievalTimeout;
                chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
                if (!chain.Build(leaf))
                    return false;
            }
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            owned?.Dispose();
        }
    }
}
