/*
 * Sends broken texts, unreadable bodies, wrong HTTP methods and values out of range, and checks
 * that each gets the proper refusal. The server's log lines are collected in a queue from the
 * start, so some tests can also require that bad input is not logged as a problem of the server. A
 * bad item in a list costs only that item, while a bad field or body refuses the request. Bodies
 * and methods that the form helper cannot produce are sent through the raw HTTP client and wrapped
 * in RunningServer.Answer, to be read like the others.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Bounceline.GmServer.Tests.Tracker;

/// <summary>What a hostile or broken client sends gets a clear refusal, never a server error or a lost list.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    /// <summary>
    /// The server may log from its own threads while a test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Line, bool Problem)> _log = new();
    private RunningServer _server = null!;
    private long _player;

    public async Task InitializeAsync()
    {
        // The log callback is handed over in the start options, so lines written during startup
        // are caught too.
        _server = await RunningServer.StartAsync(o => o.Log = (line, problem) => _log.Enqueue((line, problem)));
        _player = await _server.InitializeAsync("hostile-device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Filters the queue anew each time it is read, so a test has to look at it after its request
    /// to see what that request logged.
    /// </summary>
    private IEnumerable<string> Problems => _log.Where(l => l.Problem).Select(l => l.Line);

    /// <summary>
    /// Each text holds one good item and one broken one, in both orders, so that a broken item can
    /// spoil neither what comes before it nor what follows. The raw literals leave the backslashes
    /// alone: the server receives the JSON escape itself, not a character made by C#.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTexts => new()
    {
        // an unpaired surrogate escape in a key, in the impressions, in a step name
        { "updateSessionData", "sessionData", """{"impressionDataList":[{"k":"good-1","d":5},{"k":"bad\ud800","d":5}]}""" },
        { "updateSessionData", "sessionData", """{"impressionDataList":[{"k":"\udc00","d":5},{"k":"good-2","d":5}]}""" },
        { "updateSessionData", "sessionData", """{"impressionDataList":[{"k":"good-3","d":5,"i":"{}"},{"k":"bad-3","d":5,"i":"x\ud800y"}]}""" },
        { "updatePlayerProgress", "progress", """[{"stepName":"L\ud801","stepCount":1,"stepDuration":3,"status":1},{"stepName":"L1","stepCount":1,"stepDuration":3,"status":1}]""" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public async Task An_unpaired_surrogate_breaks_its_entry_only(string endpoint, string field, string text)
    {
        var answer = await _server.PostAsync(endpoint, RunningServer.PlayerForm(_player, (field, text)));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal((1, 1), (answer.Json.GetProperty("added").GetInt32(), answer.Json.GetProperty("rejected").GetInt32()));
        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        // A case sends either session entries or progress steps, so one of the two totals is 0 and
        // the sum must be the single good item.
        Assert.Equal(1, totals.SessionEntries + totals.ProgressSteps);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// In order: text that is not multipart, a part whose closing boundary is cut off, headers that
    /// never end, a multipart type that names no boundary, and a form that declares the charset
    /// utf-7.
    /// </summary>
    public static TheoryData<string, string> BrokenBodies => new()
    {
        { "multipart/form-data; boundary=XyZ", "this is no multipart body at all" },
        { "multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"gameId\"\r\n\r\n1\r\n--Xy" },
        { "multipart/form-data; boundary=XyZ", "--XyZ\r\nno headers end here" },
        { "multipart/form-data", "--XyZ\r\nContent-Disposition: form-data; name=\"gameId\"\r\n\r\n1\r\n--XyZ--\r\n" },
        { "application/x-www-form-urlencoded; charset=utf-7", "clientApiVersion=1.2&secretKey=" + RunningServer.Secret + "&gameId=1" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_body_that_cannot_be_read_is_a_bad_request_without_a_stack_trace(string contentType, string body)
    {
        // The body is sent as plain bytes and the header added without validation, because the
        // form content classes would write a correct header and body of their own.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await _server.Client.PostAsync("tracker/initialize", content);
        var answer = new RunningServer.Answer(response.StatusCode, await response.Content.ReadAsStringAsync());

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Pairs the 10 endpoints with 4 methods, 40 cases in all, using the same endpoint list as the
    /// game boundary tests.
    /// </summary>
    public static TheoryData<string, string> OtherMethods()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in GameBoundaryTests.Endpoints)
        {
            foreach (var method in new[] { "GET", "PUT", "DELETE", "PATCH" })
                data.Add(method, endpoint);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OtherMethods))]
    public async Task Another_method_than_post_is_not_allowed_and_says_so_in_the_envelope(string method, string endpoint)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "tracker/" + endpoint);
        // GET goes out without a body; the other methods carry the common fields, so the refusal
        // is seen with a form present as well.
        if (method != "GET")
            request.Content = new FormUrlEncodedContent(RunningServer.Common());

        using var response = await _server.Client.SendAsync(request);
        var answer = new RunningServer.Answer(response.StatusCode, await response.Content.ReadAsStringAsync());

        Assert.Equal((HttpStatusCode.MethodNotAllowed, 1), (answer.Status, answer.ReturnCode));
        // HttpClient files the Allow header under the content headers, not the response headers,
        // so it has to be read from there.
        Assert.Equal(["POST"], response.Content.Headers.Allow);
    }

    [Fact]
    public async Task An_unknown_endpoint_is_still_not_found_whatever_the_method()
    {
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post })
        {
            // "initialise" is one letter away from a real endpoint. A path that does not exist
            // must answer 404 even to GET, not the 405 that a known endpoint gives to a wrong
            // method.
            using var response = await _server.Client.SendAsync(new HttpRequestMessage(method, "tracker/initialise"));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    /// <summary>
    /// The flag says whether the value is accepted. A price runs from 0 to 1000000000 inclusive;
    /// "-0" counts as zero, and a cent above the top is out. A zero price with 30 decimals is
    /// taken, with 31 it is refused. The client API version is digits with at most one dot, and
    /// digits must follow that dot: "2" and "1.2" pass, while "1.", "1.2.3", "1e3" and a sign do
    /// not.
    /// </summary>
    public static TheoryData<string, string, string, bool> Values => new()
    {
        { "payment", "price", "-0.99", false },
        { "payment", "price", "-0", true },
        { "payment", "price", "0", true },
        { "payment", "price", "1000000000", true },
        { "payment", "price", "1000000000.01", false },
        { "payment", "price", "99999999999999999999999", false },
        { "payment", "price", "0." + new string('0', 30), true },
        { "payment", "price", "0." + new string('0', 31), false },
        { "updatePlayerAbTestAttributes", "abTestId", "-1", false },
        { "updatePlayerAbTestAttributes", "abTestId", "0", true },
        { "updatePlayerAbTestAttributes", "abTestGroup", "-2", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "abc", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "1,2", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "1.2.3", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "-1.2", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "1e3", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "NaN", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "1.", false },
        { "updatePlayerAdvertiserId", "clientApiVersion", "1.2", true },
        { "updatePlayerAdvertiserId", "clientApiVersion", "2", true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_value_out_of_its_sense_is_a_bad_request_that_names_its_field(string endpoint, string field, string value, bool accepted)
    {
        (string, string)[] own = endpoint switch
        {
            "payment" => [("isSubscription", "0"), ("receipt", "r"), ("price", "1.99"), ("currency", "EUR"), ("userInitiated", "1")],
            "updatePlayerAbTestAttributes" => [("abTestId", "3"), ("abTestGroup", "1")],
            _ => [("advertiserId", "ad")],
        };
        // Replaces the field wherever it stands, among the endpoint's own fields or among those
        // PlayerForm adds, such as clientApiVersion. A field name that is in neither would change
        // nothing and send a good form.
        var form = RunningServer.PlayerForm(_player, own).Select(f => f.Key == field ? new KeyValuePair<string, string>(field, value) : f).ToList();

        var answer = await _server.PostAsync(endpoint, form);

        if (accepted)
        {
            Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
            return;
        }
        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Contains($"'{field}'", answer.Json.GetProperty("reason").GetString());
        // For the price cases this shows that the refusal came before anything was written; the
        // other endpoints store no payments in any case.
        Assert.Empty(await _server.Handle.Store.GetPaymentsAsync(1, 10));
    }
}
