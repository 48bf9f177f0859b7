/*
 * Checks how the dashboard guards itself over HTTPS: cookie and response headers, the reading of
 * bearer tokens, and the waits imposed after wrong ones. Each test case starts its own HTTPS
 * server, so the count of wrong tokens begins at zero. Time is a manual clock that moves only when
 * a test adds to it, which makes the waits exact and quick to pass. SignInAsync goes through the
 * form and BearerAsync through the header, and both feed the same throttle. Log lines are
 * collected in a queue that Warnings filters.
 */
using System.Collections.Concurrent;
using System.Net;
using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>The dashboard over HTTPS with an admin token: cookies, headers, the bearer scheme and the sign-in throttle.</summary>
public sealed class DashboardHardeningTests : IAsyncLifetime
{
    private const string Token = HttpsServer.Token;
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The server may log from several request threads at once while a test reads, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Line, bool Problem)> _log = new();
    private HttpsServer _tls = null!;
    private RunningServer _server = null!;
    private HttpClient _https = null!;

    public async Task InitializeAsync()
    {
        _tls = await HttpsServer.StartAsync(_clock, o => o.Log = (line, problem) => _log.Enqueue((line, problem)));
        (_server, _https) = (_tls.Server, _tls.Client);
    }

    /// <summary>
    /// The server and the client both belong to _tls, so disposing it is enough.
    /// </summary>
    public async Task DisposeAsync() => await _tls.DisposeAsync();

    /// <summary>
    /// Signs in as a browser would: the form's hidden token and the antiforgery cookie must come
    /// from the same load of the page. The cookie is copied by hand, and the split keeps just its
    /// name and value and drops attributes such as secure.
    /// </summary>
    private async Task<HttpResponseMessage> SignInAsync(string token)
    {
        using var page = await _https.GetAsync("/login");
        var antiforgery = HttpsServer.AntiforgeryOf(await page.Content.ReadAsStringAsync());
        var cookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("gm_antiforgery=", StringComparison.Ordinal)).Split(';')[0];
        var post = new HttpRequestMessage(HttpMethod.Post, "/login") { Content = new FormUrlEncodedContent([new("__token", antiforgery), new("token", token)]) };
        post.Headers.Add("Cookie", cookie);
        return await _https.SendAsync(post);
    }

    private Task<HttpResponseMessage> BearerAsync(string header)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/requests");
        // Added without validation so that odd headers, such as a bare token or two spaces after
        // the scheme, go out exactly as the test wrote them.
        request.Headers.TryAddWithoutValidation("Authorization", header);
        return _https.SendAsync(request);
    }

    private string[] Warnings => [.. _log.Where(l => l.Problem && l.Line.Contains("admin token", StringComparison.Ordinal)).Select(l => l.Line)];

    [Fact]
    public async Task The_antiforgery_cookie_is_secure_over_https()
    {
        using var page = await _https.GetAsync("/login");

        var cookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("gm_antiforgery=", StringComparison.Ordinal));
        Assert.Contains("; secure", cookie, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The cases mix pages, an unknown path, the tracker with the right and the wrong method, and a
    /// sign-out, because the headers must be there whatever the status is.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "GET", "/login" },
        { "GET", "/" },
        { "GET", "/no-such-page" },
        { "POST", "/tracker/initialize" },
        { "GET", "/tracker/initialize" },
        { "POST", "/logout" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_carries_the_security_headers_and_hsts(string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST")
            request.Content = new FormUrlEncodedContent(RunningServer.InitializeForm("headers"));

        using var response = await _https.SendAsync(request);

        // Looks among the response headers, then the content headers, and gives an empty text if
        // neither has the name. Repeated values are joined, so a header sent twice would read
        // "nosniff,nosniff" and fail the exact checks.
        string Header(string name) => string.Join(",", response.Headers.TryGetValues(name, out var v) ? v : response.Content.Headers.TryGetValues(name, out var c) ? c : []);
        // 31536000 seconds are 365 days.
        Assert.Equal("max-age=31536000", Header("Strict-Transport-Security"));
        Assert.Equal("nosniff", Header("X-Content-Type-Options"));
        Assert.Equal("no-referrer", Header("Referrer-Policy"));
        Assert.Equal("DENY", Header("X-Frame-Options"));
        Assert.Contains("frame-ancestors 'none'", Header("Content-Security-Policy"));
    }

    [Theory]
    [InlineData("Bearer " + Token, HttpStatusCode.OK)]
    [InlineData("bearer " + Token, HttpStatusCode.OK)]
    [InlineData("BEARER  " + Token, HttpStatusCode.OK)]
    [InlineData("Basic " + Token, HttpStatusCode.Redirect)]
    [InlineData(Token, HttpStatusCode.Redirect)]
    public async Task The_bearer_scheme_is_read_whatever_its_case(string header, HttpStatusCode status)
    {
        using var response = await BearerAsync(header);

        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task Each_wrong_token_from_an_address_doubles_its_wait_and_even_the_right_one_waits()
    {
        var waits = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            using (var wrong = await SignInAsync("wrong-token-" + i))
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            // The clock has not moved since the wrong token, so the right one is turned away too
            // and is told the full wait. Being turned away does not add to the count, or the waits
            // would grow faster than 1, 2, 4, 8, 16.
            using var early = await SignInAsync(Token);
            Assert.Equal(HttpStatusCode.TooManyRequests, early.StatusCode);
            waits.Add(early.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            // Moves exactly to the end of the wait, which must be enough for the next token to be
            // looked at.
            _clock.Now += SignInThrottle.WaitAfter(i + 1);
        }

        Assert.Equal(["1", "2", "4", "8", "16"], waits);
        using var right = await SignInAsync(Token);
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        // the right token cleared the count: one wrong token waits a second again
        using (await SignInAsync("wrong again")) { }
        using var next = await SignInAsync(Token);
        Assert.Equal(TimeSpan.FromSeconds(1), next.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task A_script_guessing_bearer_tokens_is_throttled_with_the_same_count()
    {
        // A wrong bearer token is answered with a redirect and not a 401, yet it counts: the right
        // token is then held back in the header and in the form alike.
        using (var wrong = await BearerAsync("Bearer not-the-token"))
            Assert.Equal(HttpStatusCode.Redirect, wrong.StatusCode);
        using (var early = await BearerAsync("Bearer " + Token))
            Assert.Equal(HttpStatusCode.TooManyRequests, early.StatusCode);
        using (var signIn = await SignInAsync(Token))
            Assert.Equal(HttpStatusCode.TooManyRequests, signIn.StatusCode);

        _clock.Now += SignInThrottle.FirstWait;
        using var late = await BearerAsync("Bearer " + Token);
        Assert.Equal(HttpStatusCode.OK, late.StatusCode);
    }

    [Fact]
    public async Task Repeated_wrong_tokens_are_logged_once_a_minute_with_their_count()
    {
        for (var i = 1; i <= 5; i++)
        {
            using (await SignInAsync("wrong")) { }
            // Each wait is passed in full, so all five tokens are really checked and refused. They
            // fall at 0, 1, 3, 7 and 15 seconds, within one log interval, so just the first is
            // logged.
            _clock.Now += SignInThrottle.WaitAfter(i);
        }
        Assert.Single(Warnings);

        _clock.Now += SignInThrottle.LogInterval;
        using (await SignInAsync("wrong")) { }

        Assert.Equal(2, Warnings.Length);
        // The first warning covered the first refusal. The second counts those since then: four
        // that went unlogged and the one that set it off, five in all.
        Assert.Contains("Refused 5 dashboard sign-ins", Warnings[1]);
        Assert.DoesNotContain(Warnings, w => w.Contains("wrong-token", StringComparison.Ordinal));
    }
}
