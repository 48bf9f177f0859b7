/*
 * Runs the benchmark's TrackerClient, alone or through Play, against a ScriptedServer on loopback.
 * The script picks its answer by request number, so the order within a play matters: request 0 is
 * the initialize and request 1 the first session-data post. The tests then compare the failures by
 * name, what the tally recorded, and the requests and connections the server saw.
 */
using System.Net.Sockets;

namespace Bounceline.GmServer.Bench.Tests;

/// <summary>
/// The benchmark's own HTTP client: what the server sees must be what the SDK's HttpClient sends,
/// and an answer that is not a clean success must be counted as a failure, once, never as a success.
/// </summary>
public class TrackerClientTests
{
    /// <summary>
    /// The default timeout is long, so that a scripted fault surfaces as its own error and not as a
    /// TimeoutException.
    /// </summary>
    private static TrackerClient ClientOf(ScriptedServer server, TimeSpan? timeout = null) =>
        new(server.BaseAddress, Play.CommonFields, timeout ?? TimeSpan.FromSeconds(30));

    /// <summary>
    /// Values that form encoding can get wrong: JSON punctuation, spaces beside a literal plus,
    /// ampersand and equals sign, accented letters, characters that encoders treat differently, a
    /// surrogate with no UTF-8 form of its own, and an empty value.
    /// </summary>
    public static TheoryData<string, string> Fields => new()
    {
        { "deviceId", "bench-3-17" },
        { "sessionData", "{\"impressionDataList\":[{\"k\":\"7_0\",\"d\":30,\"i\":\"{}\"}]}" },
        { "lang", "English (United Kingdom) + more & less = same" },
        { "deviceModel", "Café phone ~ *!'()" },
        { "deviceOs", "emoji \U0001F600 and a lone \uD800 surrogate" },
        { "keys", "" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public async Task A_request_goes_out_byte_for_byte_as_the_sdk_httpclient_sends_it(string name, string value)
    {
        // Both clients post to this one server, since the port is part of the Host header and a
        // second server would make the bytes differ. HttpClient finishes first, so request 0 is
        // the model and request 1 the copy.
        await using var server = new ScriptedServer((_, endpoint) => Answer.Ok(endpoint));
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            // as the SDK's transport posts its forms
            using var message = new HttpRequestMessage(HttpMethod.Post, "tracker/updateSessionData")
            {
                Content = new FormUrlEncodedContent([.. Play.CommonFields, new(name, value), new("playerId", "7")]),
            };
            // Keeps out an Expect header, which would add a line to the head and have HttpClient
            // wait for an interim answer the script does not send.
            message.Headers.ExpectContinue = false;
            using var answer = await http.SendAsync(message);
        }
        // The common fields were given to the client when it was built; the fields here follow
        // them, in the same order as in the form above.
        using (var client = ClientOf(server))
            Assert.True((await client.PostAsync("updateSessionData", [new(name, value), new("playerId", "7")])).Succeeded);

        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        // Compared as text first for a readable difference. The byte comparison after it is the
        // strict one, as different invalid bytes can decode to the same replacement character.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(requests[0]), System.Text.Encoding.UTF8.GetString(requests[1]));
        Assert.Equal(requests[0], requests[1]);
    }

    /// <summary>
    /// One connection is expected where the answer is complete and carries a return code, even an
    /// error; otherwise the client must give the connection up and open a second. The envelope
    /// {"ServerReturnCode":0} is 22 bytes long: the body cut short promises 60 and sends 21, and
    /// the one with two lengths is 23 with its trailing space, so each header could be believed.
    /// </summary>
    public static TheoryData<string, Answer?, string?, int> Faults => new()
    {
        // what the server does with the first session-data post; the failure it must count; connections opened in all
        { "a server error", Answer.Json("{\"ServerReturnCode\":-1}", status: 500), "updateSessionData 500", 1 },
        { "an error code in a 200", Answer.Json("{\"ServerReturnCode\":-1,\"reason\":\"busy\"}"), "updateSessionData code -1", 1 },
        { "a 200 without a return code", Answer.Json("{\"added\":1}"), "updateSessionData JsonException", 2 },
        { "a truncated envelope", Answer.Json("{\"ServerReturnCode\":0,\"playerId\":12<html>"), "updateSessionData JsonException", 2 },
        { "two objects", Answer.Json("{\"ServerReturnCode\":0}{\"ServerReturnCode\":0}"), "updateSessionData JsonException", 2 },
        { "a body cut short", Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 60\r\n\r\n{\"ServerReturnCode\":0", closeAfter: true), "updateSessionData IOException", 2 },
        { "a close without an answer", null, "updateSessionData IOException", 2 },
        { "a chunked body", Answer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n15\r\n{\"ServerReturnCode\":0}\r\n0\r\n\r\n"), "updateSessionData InvalidDataException", 2 },
        { "no Content-Length", Answer.Raw("HTTP/1.1 200 OK\r\n\r\n{\"ServerReturnCode\":0}", closeAfter: true), "updateSessionData InvalidDataException", 2 },
        { "two Content-Lengths", Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 22\r\nContent-Length: 23\r\n\r\n{\"ServerReturnCode\":0} "), "updateSessionData InvalidDataException", 2 },
        { "bytes beyond the body", Answer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 22\r\n\r\n{\"ServerReturnCode\":0}HTTP/1.1"), "updateSessionData InvalidDataException", 2 },
        { "not HTTP", Answer.Raw("SSH-2.0-OpenSSH\r\n\r\n"), "updateSessionData InvalidDataException", 2 },
        { "a success that closes the connection", Answer.Json("{\"ServerReturnCode\":0}", headers: "Connection: close\r\n") with { CloseAfter = true }, null, 2 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task An_answer_that_is_not_a_clean_success_is_one_failure_and_the_play_goes_on_over_a_new_connection(string fault, Answer? answer, string? failure, int connections)
    {
        // Numbers run over all connections, so only one request meets the fault; the same post
        // sent again would be number 2 and succeed.
        await using var server = new ScriptedServer((index, endpoint) => index == 1 ? answer : Answer.Ok(endpoint));
        using var client = ClientOf(server);
        var tally = new Tally();
        var failures = new Dictionary<string, long>();

        await new Play(client, tally, failures).RunAsync("device-1", null, (_, _) => { });

        Assert.True(failures.Count == (failure is null ? 0 : 1), $"{fault}: {string.Join(", ", failures.Keys)}");
        // Neither more nor fewer: the failed post is not sent again, and the play does not stop
        // early.
        Assert.Equal(Play.Requests, server.Requests.Count);
        Assert.Equal(connections, server.Connections);
        // The client's own count must agree with what the server accepted.
        Assert.Equal(connections, client.Opened);
        // Only the success that closes its connection has no failure to expect: the entry is
        // stored and just the connection is replaced.
        if (failure is null)
        {
            Assert.Empty(failures);
            Assert.Equal(["7_0", "7_1", "7_2"], tally.Entries.Order(StringComparer.Ordinal));
            return;
        }
        Assert.Equal(new Dictionary<string, long> { [failure] = 1 }, failures);
        // the failed post is neither counted as stored nor forgotten: it may or may not have been kept
        Assert.Equal(["7_0"], tally.UnansweredEntries);
        Assert.Equal(["7_1", "7_2"], tally.Entries.Order(StringComparer.Ordinal));
        Assert.Equal(["7_1", "7_2"], tally.Acknowledged.Order(StringComparer.Ordinal));
        // The same for each failing case, as the fault touches one session-data post and no
        // progress. Player 7 is the id Answer.Ok gives out.
        Assert.Equal((2, 67), tally.Progress[7]);
    }

    /// <summary>
    /// An envelope that parses but lacks the id has a failure name of its own; an id sent as a
    /// string fails in parsing, even though its text is a number.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0}", "initialize without a player id")]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":\"7\"}", "initialize JsonException")]
    [InlineData("{\"ServerReturnCode\":-1}", "initialize code -1")]
    public async Task An_initialize_without_a_numeric_player_id_ends_the_play_as_an_unanswered_device(string body, string failure)
    {
        await using var server = new ScriptedServer((_, _) => Answer.Json(body));
        using var client = ClientOf(server);
        var tally = new Tally();
        var failures = new Dictionary<string, long>();

        await new Play(client, tally, failures).RunAsync("device-1", null, (_, _) => { });

        Assert.Equal(new Dictionary<string, long> { [failure] = 1 }, failures);
        // The server may have registered the device without the client learning its id, so the
        // device is kept as unanswered and no player is recorded.
        Assert.Equal(["device-1"], tally.UnansweredDevices);
        Assert.Empty(tally.Players);
        // Without a player id there is nothing to post for, so the initialize is the only request.
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task A_request_without_an_answer_in_time_fails_once_and_the_next_goes_over_a_new_connection()
    {
        // Empty bytes, not null: null would close the connection and give an IOException, while
        // this leaves it open and silent until the timeout ends the wait.
        var silent = new Answer([]);
        await using var server = new ScriptedServer((index, endpoint) => index == 0 ? silent : Answer.Ok(endpoint));
        using var client = ClientOf(server, TimeSpan.FromMilliseconds(200));

        // Posted directly and not through a Play, so the exception itself reaches the test.
        await Assert.ThrowsAsync<TimeoutException>(async () => await client.PostAsync("initialize", []));
        var next = await client.PostAsync("initialize", []);

        Assert.True(next.Succeeded);
        Assert.Equal(7, next.PlayerId);
        // The timed-out connection must not be used again: a late answer on it would be read as
        // the answer to the next request.
        Assert.Equal(2, server.Connections);
    }

    [Fact]
    public async Task A_refused_connection_is_an_io_failure()
    {
        // Port 0 lets the system choose a free port; once the listener is disposed nothing listens
        // there, and a connection is refused.
        int port;
        using (var listener = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }
        using var client = new TrackerClient(new Uri($"http://127.0.0.1:{port}/"), Play.CommonFields, TimeSpan.FromSeconds(30));

        // ThrowsAsync wants exactly this type, so a bare SocketException from the connect would
        // not pass.
        await Assert.ThrowsAsync<IOException>(async () => await client.PostAsync("initialize", []));
    }

    [Fact]
    public async Task Requests_in_turn_share_one_kept_alive_connection()
    {
        await using var server = new ScriptedServer((_, endpoint) => Answer.Ok(endpoint));
        using var client = ClientOf(server);
        var failures = new Dictionary<string, long>();

        // One client serves all three plays, but each gets a new tally: the server names every
        // device player 7, so the entry keys repeat from play to play.
        for (var play = 0; play < 3; play++)
            await new Play(client, new Tally(), failures).RunAsync($"device-{play}", null, (_, _) => { });

        Assert.Empty(failures);
        Assert.Equal(3 * Play.Requests, server.Requests.Count);
        Assert.Equal(1, server.Connections);
    }
}
