using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Tests;

/// <summary>
/// A real GM server over HTTPS with an admin token, as it runs off loopback, tested on loopback
/// with clients that trust its self-signed certificate.
/// </summary>
public sealed partial class HttpsServer : IAsyncDisposable
{
    public const string Token = "a-long-enough-admin-token";

    private HttpsServer(RunningServer server, HttpClient client)
    {
        Server = server;
        Client = client;
    }

    public RunningServer Server { get; }

    /// <summary>A client without redirects that keeps its cookies in the container it was started with, or sends none.</summary>
    public HttpClient Client { get; }

    /// <param name="cookies">The client's cookies; without a container it keeps none.</param>
    /// <param name="certificatePassword">The password the certificate file is locked with, if any.</param>
    public static async Task<HttpsServer> StartAsync(TimeProvider clock, Action<GmServerOptions>? configure = null, CookieContainer? cookies = null, string? certificatePassword = null)
    {
        var folder = Directory.CreateTempSubdirectory("gm-server-https-").FullName;
        var certificatePath = WriteCertificate(folder, "localhost", certificatePassword);
        var server = await RunningServer.StartAsync(o =>
        {
            o.CertificatePath = certificatePath;
            o.CertificatePassword = certificatePassword;
            o.AdminToken = Token;
            o.Clock = clock;
            configure?.Invoke(o);
        }, folder);
        return new HttpsServer(server, TrustingClient(server.Handle.BaseAddress, cookies));
    }

    /// <summary>A client of the server that trusts its certificate, without redirects.</summary>
    public static HttpClient TrustingClient(Uri baseAddress, CookieContainer? cookies = null) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = cookies is not null,
            CookieContainer = cookies ?? new CookieContainer(),
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        })
        { BaseAddress = baseAddress };

    /// <summary>A self-signed certificate for <paramref name="name"/>, valid from yesterday to tomorrow, as a PFX file in the folder.</summary>
    public static string WriteCertificate(string folder, string name, string? password = null)
    {
        var path = Path.Combine(folder, "server.pfx");
        using var key = RSA.Create(2048);
        using var certificate = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, password));
        return path;
    }

    /// <summary>The antiforgery field of a page's form.</summary>
    public static string AntiforgeryOf(string page) => TokenField().Match(page).Groups[1].Value;

    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        var folder = Server.Folder;
        await Server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
