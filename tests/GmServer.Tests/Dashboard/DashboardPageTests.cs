/*
 * Runs a real GM server and checks over HTTP what its dashboard pages show, which form posts they
 * accept and which requests are turned away. xUnit creates a new instance of the class for each
 * test case, so every case starts its own server in InitializeAsync, stops it in DisposeAsync and
 * sees no data from another. Tests that submit a valid form first fetch its page through
 * TokenAsync, because the post must carry the token found there. Outcomes are read from the HTML,
 * from the server's state through Handle, or from the next tracker answer.
 */
using System.Net;
using System.Text.RegularExpressions;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Dashboard;

public sealed partial class DashboardPageTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/")]
    [InlineData("/funnel")]
    [InlineData("/quality")]
    [InlineData("/payments")]
    [InlineData("/abtests")]
    [InlineData("/requests")]
    [InlineData("/settings")]
    [InlineData("/faults")]
    public async Task Every_page_answers_with_html_that_forbids_scripts(string path)
    {
        using var response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // GetValues throws when the header is missing and Single throws when it was sent twice, so
        // exactly one policy must be present.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        // The tag is searched for without its closing bracket, so a script tag with attributes is
        // caught too.
        Assert.DoesNotContain("<script", await response.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Text_from_clients_is_shown_encoded()
    {
        const string hostile = "<script>alert(1)</script>";
        await _server.PostAsync("performance", [.. RunningServer.Common(), new("deviceModel", hostile), new("deviceOs", "x"),
            new("qualitySetting", "5"), new("initialFps", "20"), new("finalFps", "30")]);
        var player = await _server.InitializeAsync("enc");
        // The markup sits inside JSON inside a form field, so it has to pass through both
        // decodings before the funnel page writes it out.
        await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player,
            ("progress", "[{\"stepName\":\"<b>L1</b>\",\"stepCount\":1,\"stepDuration\":3,\"status\":1}]")));

        var quality = await _server.Client.GetStringAsync("/quality");
        var funnel = await _server.Client.GetStringAsync("/funnel");

        Assert.DoesNotContain(hostile, quality);
        // The absence of the raw text would also hold if the row were missing; finding the encoded
        // form proves that the model is shown.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", quality);
        Assert.DoesNotContain("<b>L1</b>", funnel);
    }

    [Fact]
    public async Task The_payments_page_shows_a_receipts_hash_and_never_the_receipt()
    {
        var player = await _server.InitializeAsync("payer");
        await _server.PostAsync("payment", RunningServer.PlayerForm(player,
            ("isSubscription", "0"), ("receipt", "secret-receipt-text"), ("price", "0.99"), ("currency", "USD"), ("userInitiated", "1")));

        var html = await _server.Client.GetStringAsync("/payments");

        Assert.DoesNotContain("secret-receipt-text", html);
        // The expected hash comes from the server's own HashOf, so the test ties the page to that
        // method and not to a particular hash format.
        Assert.Contains(Bounceline.GmServer.Store.PaymentRow.HashOf("secret-receipt-text"), html);
        Assert.Contains("USD", html);
        Assert.Contains("aria-label=\"Payments per day", html);
    }

    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>
    /// A page without the field gives an empty string here and no exception, so a missing token
    /// only shows in the caller's later assertions.
    /// </summary>
    private async Task<string> TokenAsync(string path) => TokenField().Match(await _server.Client.GetStringAsync(path)).Groups[1].Value;

    [Fact]
    public async Task A_settings_post_without_the_pages_token_changes_nothing()
    {
        using var response = await _server.Client.PostAsync("/settings?game=1", new FormUrlEncodedContent(
            [new("remoteSettings", """{"evil":1}"""), new("gameSettings", "{}")]));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The stored settings are read directly, since a 400 alone would not prove that nothing
        // was written.
        Assert.Equal(NewGameDefaults.RemoteSettings, _server.Handle.Games.Find(1)!.RemoteSettings);
    }

    /// <summary>
    /// The first two rows break the remote text (cut-off JSON, then valid JSON that is an array);
    /// the last two are well-formed game objects with a value that is refused, where the message
    /// must name the key.
    /// </summary>
    [Theory]
    [InlineData("""{"a":""", "{}", "not valid JSON")]
    [InlineData("[1]", "{}", "must be a JSON object")]
    [InlineData("{}", """{"trackProgress":"yes"}""", "trackProgress")]
    [InlineData("{}", """{"minClientVersion":"1.2"}""", "minClientVersion")]
    public async Task Invalid_settings_are_shown_again_with_what_is_wrong_and_not_saved(string remote, string game, string message)
    {
        var token = await TokenAsync("/settings");

        // The token is valid, so the 400 comes from the settings themselves; a post without a
        // token gets the same status.
        using var response = await _server.Client.PostAsync("/settings?game=1", new FormUrlEncodedContent(
            [new("__token", token), new("remoteSettings", remote), new("gameSettings", game)]));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
        // Checked for the rows with a wrong game text as well: an error in one field must also
        // keep the other from being saved.
        Assert.Equal(NewGameDefaults.RemoteSettings, _server.Handle.Games.Find(1)!.RemoteSettings);
    }

    /// <summary>
    /// The second name begins with a loopback address, so comparing only the start of the host
    /// would wrongly let it in.
    /// </summary>
    [Theory]
    [InlineData("evil.example")]
    [InlineData("127.0.0.1.evil.example")]
    public async Task A_request_naming_another_host_is_refused(string host)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/settings");
        // This changes only the Host header; the connection still goes to the test server's own
        // address.
        request.Headers.Host = host;

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task An_unknown_tracker_endpoint_answers_with_the_envelope()
    {
        var answer = await _server.PostAsync("updateEverything", RunningServer.Common());

        // Even a 404 has to carry a readable return code. It is 1 here, while the injected
        // failures answer -1.
        Assert.Equal(HttpStatusCode.NotFound, answer.Status);
        Assert.Equal(1, answer.ReturnCode);
    }

    [Fact]
    public async Task Faults_set_on_the_dashboard_take_effect_at_once()
    {
        var token = await TokenAsync("/faults");

        // Rate 1 with a single kind makes the next tracker request fail for certain, so the test
        // does not depend on chance.
        using var response = await _server.Client.PostAsync("/faults", new FormUrlEncodedContent(
            [new("__token", token), new("rate", "1"), new("kinds", "code-1"), new("timeout", "35")]));

        // Seeing the redirect itself relies on a client that does not follow redirects.
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal(-1, (await _server.PostAsync("initialize", RunningServer.InitializeForm("f"))).ReturnCode);
    }
}
