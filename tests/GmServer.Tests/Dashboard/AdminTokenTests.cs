using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>A server with HTTPS and an admin token, as it runs off loopback, tested on loopback.</summary>
public sealed partial class AdminTokenTests : IAsyncLifetime
{
    private const string Token = "a-long-enough-admin-token";
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);
    private RunningServer _server = null!;
    private string _folder = null!;
    private HttpClient _https = null!;
    private CookieContainer _cookies = null!;

    public async Task InitializeAsync()
    {
        var folder = _folder = Directory.CreateTempSubdirectory("gm-server-tls-").FullName;
        var certificatePath = Path.Combine(folder, "server.pfx");
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllBytes(certificatePath, certificate.Export(X509ContentType.Pfx, "pw"));
        }
        _server = await RunningServer.StartAsync(o =>
        {
            o.CertificatePath = certificatePath;
            o.CertificatePassword = "pw";
            o.AdminToken = Token;
            o.Clock = _clock;
        }, folder);
        _cookies = new CookieContainer();
        _https = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            CookieContainer = _cookies,
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        })
        { BaseAddress = _server.Handle.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _https.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    private async Task<HttpResponseMessage> SignInAsync(string token)
    {
        var antiforgery = TokenField().Match(await _https.GetStringAsync("/login")).Groups[1].Value;
        return await _https.PostAsync("/login", new FormUrlEncodedContent([new("__token", antiforgery), new("token", token)]));
    }

    [Fact]
    public void The_server_speaks_https()
    {
        Assert.Equal("https", _server.Handle.BaseAddress.Scheme);
        Assert.StartsWith("https://", _server.Handle.TrackerUrl);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/settings")]
    [InlineData("/payments")]
    public async Task Pages_send_a_stranger_to_sign_in(string path)
    {
        using var response = await _https.GetAsync(path);

        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("/login", response.Headers.Location?.OriginalString);
    }

    [Fact]
    public async Task A_wrong_token_stays_out_and_the_right_one_gets_in()
    {
        using (var wrong = await SignInAsync("not-the-admin-token"))
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await _https.GetAsync("/")).StatusCode);
        // a wrong token makes the address wait before its next try
        _clock.Now += TimeSpan.FromSeconds(1);

        using (var right = await SignInAsync(Token))
            Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var cookie = _cookies.GetAllCookies().Single(c => c.Name == "gm_admin");
        Assert.True(cookie.HttpOnly && cookie.Secure);
        Assert.NotEqual(Token, cookie.Value);
        Assert.Equal(HttpStatusCode.OK, (await _https.GetAsync("/")).StatusCode);

        var antiforgery = TokenField().Match(await _https.GetStringAsync("/")).Groups[1].Value;
        using (var signOut = await _https.PostAsync("/logout", new FormUrlEncodedContent([new("__token", antiforgery)])))
            Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        // the old session is closed on the server, whatever the browser kept
        using var replay = new HttpRequestMessage(HttpMethod.Get, "/");
        replay.Headers.Add("Cookie", $"gm_admin={cookie.Value}");
        using var plain = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } })
        { BaseAddress = _server.Handle.BaseAddress };
        Assert.Equal(HttpStatusCode.Redirect, (await plain.SendAsync(replay)).StatusCode);
    }

    [Fact]
    public async Task Scripts_may_send_the_token_as_a_bearer()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/requests");
        request.Headers.Authorization = new("Bearer", Token);

        Assert.Equal(HttpStatusCode.OK, (await _https.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task The_tracker_needs_the_games_secret_and_no_admin_token()
    {
        using var response = await _https.PostAsync("tracker/initialize", new FormUrlEncodedContent(RunningServer.InitializeForm("tls-device")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
