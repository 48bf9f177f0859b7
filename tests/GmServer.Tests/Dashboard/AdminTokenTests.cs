/*
 * Runs a real HTTPS server and checks who gets past its admin sign-in: strangers are sent to the
 * login page, a browser gets in through the form and a session cookie, and scripts through a
 * bearer token. The tracker's calls stand apart and need no admin token. xUnit makes a new
 * instance for each test case and awaits InitializeAsync first, so every case has its own server,
 * clock and cookies.
 */
using System.Net;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>A server with HTTPS and an admin token, as it runs off loopback, tested on loopback.</summary>
public sealed class AdminTokenTests : IAsyncLifetime
{
    private const string Token = HttpsServer.Token;
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);
    /// <summary>
    /// Handed to the client as its cookie store, so that a test can read the session cookie the
    /// server set.
    /// </summary>
    private readonly CookieContainer _cookies = new();
    private HttpsServer _tls = null!;
    private RunningServer _server = null!;
    private HttpClient _https = null!;

    public async Task InitializeAsync()
    {
        // a locked certificate file, as a real one is
        _tls = await HttpsServer.StartAsync(_clock, cookies: _cookies, certificatePassword: "pw");
        (_server, _https) = (_tls.Server, _tls.Client);
    }

    public async Task DisposeAsync() => await _tls.DisposeAsync();

    private async Task<HttpResponseMessage> SignInAsync(string token)
    {
        // The form's antiforgery token has to come from a page fetched by the same client just
        // before the post.
        var antiforgery = HttpsServer.AntiforgeryOf(await _https.GetStringAsync("/login"));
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

        // The redirect itself can be seen here only because the client does not follow it.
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
        // The cookie carries a session's value, not the admin token itself.
        Assert.NotEqual(Token, cookie.Value);
        Assert.Equal(HttpStatusCode.OK, (await _https.GetAsync("/")).StatusCode);

        // Fetched again because signing out is a post too, and this time the token comes from a
        // page of the signed-in session.
        var antiforgery = HttpsServer.AntiforgeryOf(await _https.GetStringAsync("/"));
        using (var signOut = await _https.PostAsync("/logout", new FormUrlEncodedContent([new("__token", antiforgery)])))
            Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        // the old session is closed on the server, whatever the browser kept
        using var replay = new HttpRequestMessage(HttpMethod.Get, "/");
        replay.Headers.Add("Cookie", $"gm_admin={cookie.Value}");
        // A second client without the cookie store sends the old cookie by hand, so the answer
        // depends on the server's own record and not on what the first client still holds.
        using var plain = HttpsServer.TrustingClient(_server.Handle.BaseAddress);
        Assert.Equal(HttpStatusCode.Redirect, (await plain.SendAsync(replay)).StatusCode);
    }

    [Fact]
    public async Task Scripts_may_send_the_token_as_a_bearer()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/requests");
        request.Headers.Authorization = new("Bearer", Token);

        // OK rather than a redirect to the login page, although this client never signed in and so
        // has no session cookie.
        Assert.Equal(HttpStatusCode.OK, (await _https.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task The_tracker_needs_the_games_secret_and_no_admin_token()
    {
        using var response = await _https.PostAsync("tracker/initialize", new FormUrlEncodedContent(RunningServer.InitializeForm("tls-device")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
