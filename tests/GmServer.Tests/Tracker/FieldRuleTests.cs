/*
 * Pins the limits of the tracker's input rules by posting real requests to a running server and
 * checking the HTTP status, the return code and the counts in the answer. xUnit builds a new
 * instance for each test case, so InitializeAsync gives each case its own server with one
 * registered player, and DisposeAsync takes that server down again. Most tests build a form with
 * RunningServer.PlayerForm or RunningServer.Common, swap or add the one value under test, and post
 * it. Where the answer does not show what was kept, they read it back through the server's store
 * or straight from its database file.
 */
using System.Net;
using Bounceline.GmServer.Faults;
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Tests.Tracker;

/// <summary>The edges of what the tracker's fields and JSON items take: each case one value just in or just out.</summary>
public sealed class FieldRuleTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use it
    /// without a null check.
    /// </summary>
    private RunningServer _server = null!;
    private long _player;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        _player = await _server.InitializeAsync("field-device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads one value straight from the database file, so a check does not depend on the store's
    /// own reading code. The result is null when the query gives no row, and an empty text when the
    /// value is SQL NULL. Read-only mode keeps a check from changing data, and without pooling the
    /// file is let go as soon as the connection is disposed.
    /// </summary>
    private string? Column(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_server.Handle.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    /// <summary>
    /// The flag says whether the entry is kept. A zero "d" is in, but a "d" sent as text is out;
    /// "i" has to be a text that holds JSON, not a number. A key of 64 characters is in and one of
    /// 65 is out, and 2147483648 is one more than an int can hold.
    /// </summary>
    public static TheoryData<string, bool> Entries => new()
    {
        { """{"k":"edge-1","d":0}""", true },
        { """{"k":"edge-2","d":"9"}""", false },
        { """{"k":"edge-3","d":5,"i":5}""", false },
        { """{"k":"edge-4","d":5,"i":"{}"}""", true },
        { "{\"k\":\"" + new string('k', 64) + "\",\"d\":5}", true },
        { "{\"k\":\"" + new string('k', 65) + "\",\"d\":5}", false },
        { """{"k":"edge-5","d":2147483648}""", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task A_session_entry_at_the_edge_of_its_rules(string entry, bool kept)
    {
        // The doubled dollar sign makes only double braces a placeholder, so the single braces
        // stay literal JSON and the entry goes in unescaped.
        var answer = await _server.PostAsync("updateSessionData", RunningServer.PlayerForm(_player, ("sessionData", $$"""{"impressionDataList":[{{entry}}]}""")));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        // One entry is sent, so the counts are (1, 0) when it is kept and (0, 1) when not. A
        // refused entry does not fail the request: the answer is still OK with return code 0.
        Assert.Equal((kept ? 1 : 0, kept ? 0 : 1), (answer.Json.GetProperty("added").GetInt32(), answer.Json.GetProperty("rejected").GetInt32()));
    }

    /// <summary>
    /// Count and duration may be 0 but not -1. The types are strict too: a status sent as "1" or a
    /// step name sent as the number 5 costs the step its place.
    /// </summary>
    public static TheoryData<string, bool> Steps => new()
    {
        { """{"stepName":"L1","stepCount":0,"stepDuration":0,"status":1}""", true },
        { """{"stepName":"L1","stepCount":-1,"stepDuration":0,"status":1}""", false },
        { """{"stepName":"L1","stepCount":1,"stepDuration":-1,"status":1}""", false },
        { """{"stepName":"L1","stepCount":1,"stepDuration":1,"status":"1"}""", false },
        { """{"stepName":5,"stepCount":1,"stepDuration":1,"status":1}""", false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task A_progress_step_at_the_edge_of_its_rules(string step, bool kept)
    {
        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(_player, ("progress", $"[{step}]")));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal((kept ? 1 : 0, kept ? 0 : 1), (answer.Json.GetProperty("added").GetInt32(), answer.Json.GetProperty("rejected").GetInt32()));
    }

    /// <summary>
    /// Too many items refuse the whole request with return code 1, unlike a single bad item, which
    /// is only counted as rejected.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public async Task A_list_of_up_to_a_thousand_items_is_read(int items, bool read)
    {
        var text = "[" + string.Join(",", Enumerable.Repeat("""{"stepName":"L1","stepCount":1,"stepDuration":1,"status":1}""", items)) + "]";

        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(_player, ("progress", text)));

        Assert.Equal(read ? (HttpStatusCode.OK, 0) : (HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
    }

    [Fact]
    public async Task A_text_nested_deeper_than_eight_is_a_bad_request()
    {
        // Nine opening brackets nest one level deeper than the eight allowed. They are all closed
        // again, so the text is well-formed JSON and depth is what sets it apart.
        var deep = new string('[', 9) + new string(']', 9);

        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(_player, ("progress", deep)));

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
    }

    /// <summary>
    /// The numbers are the acknowledged, repeated and unknown counts. The first text splits at its
    /// commas into two keys with spaces around them and two empty pieces: the keys are trimmed and
    /// found, the empty pieces count nowhere. A long key that was not stored counts as unknown, and
    /// the same key twice in one request is acknowledged once and repeated once.
    /// </summary>
    [Theory]
    [InlineData(" a-key , b-key ,,", 2, 0, 0)]
    [InlineData("a-key,kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk", 1, 0, 1)]
    [InlineData("a-key,a-key", 1, 1, 0)]
    public async Task Acknowledged_keys_are_trimmed_and_empty_ones_skipped(string keys, int acknowledged, int repeated, int unknown)
    {
        // Both keys must be stored first, or they would count as unknown. The server is new for
        // each case, so no earlier case has acknowledged them.
        await _server.PostAsync("updateSessionData", RunningServer.PlayerForm(_player, ("sessionData", """{"impressionDataList":[{"k":"a-key","d":1},{"k":"b-key","d":1}]}""")));

        // The request carries the common fields and the keys but no player: keys are looked up
        // within the game.
        var answer = await _server.PostAsync("updateSessionDataSuccess", [.. RunningServer.Common(), new("keys", keys)]);

        Assert.Equal((acknowledged, repeated, unknown), (answer.Json.GetProperty("acknowledged").GetInt32(), answer.Json.GetProperty("repeated").GetInt32(), answer.Json.GetProperty("unknown").GetInt32()));
    }

    /// <summary>
    /// The second key is one character over the limit of 64, and it refuses the whole request
    /// although "short" is fine. In a session list a key of that length only costs its own entry.
    /// </summary>
    public static TheoryData<string> TooManyOrTooLongKeys => new()
    {
        "short," + new string('k', 65),
    };

    [Theory]
    [MemberData(nameof(TooManyOrTooLongKeys))]
    public async Task Too_many_keys_or_a_key_too_long_is_a_bad_request(string keys)
    {
        var answer = await _server.PostAsync("updateSessionDataSuccess", [.. RunningServer.Common(), new("keys", keys)]);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        // The reason has to name the field in single quotes, so a client can tell which one was
        // refused.
        Assert.Contains("'keys'", answer.Json.GetProperty("reason").GetString());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("x")]
    [InlineData("")]
    public async Task A_player_id_that_is_no_positive_number_is_a_bad_request(string playerId)
    {
        // Replaces the value in place rather than adding a second playerId, and leaves the other
        // fields good, so the id alone can cause the refusal.
        var form = RunningServer.PlayerForm(_player, ("pushToken", "t")).Select(f => f.Key == "playerId" ? new KeyValuePair<string, string>("playerId", playerId) : f);

        var answer = await _server.PostAsync("updatePlayerPushAttributes", form);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
    }

    /// <summary>
    /// A null expectation means the text is no flag and the request is refused. Spaces around the
    /// value and upper case are accepted, but an empty text is not read as false and "2" is not
    /// read as true.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1 ", true)]
    [InlineData("TRUE", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    [InlineData("2", null)]
    public async Task A_flag_is_1_or_0_or_true_or_false(string sent, bool? read)
    {
        var answer = await _server.PostAsync("payment", RunningServer.PlayerForm(_player,
            ("isSubscription", sent), ("receipt", "flag-receipt"), ("userInitiated", "1")));

        // A null expectation goes the refusal way and ends there; otherwise its value is unwrapped
        // into expected for the check against the store.
        if (read is not { } expected)
        {
            Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
            return;
        }
        Assert.Equal(0, answer.ReturnCode);
        // The stored payment is checked because the answer would not show a flag read the wrong
        // way round. Single also proves that exactly one payment was written.
        Assert.Equal(expected, Assert.Single(await _server.Handle.Store.GetPaymentsAsync(1, 10)).IsSubscription);
    }

    [Theory]
    [InlineData(256, true)]
    [InlineData(257, false)]
    public async Task A_text_of_its_largest_length_is_taken(int length, bool taken)
    {
        // The device id stands for the text fields here: 256 characters are taken, 257 refused.
        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm(new string('d', length)));

        Assert.Equal(taken ? HttpStatusCode.OK : HttpStatusCode.BadRequest, answer.Status);
    }

    [Fact]
    public async Task What_initialize_carries_beside_the_device_is_stored_with_the_player()
    {
        // Any refSource and adjustId already in the form are dropped before the test's own values
        // are added, so neither field is sent twice.
        var form = RunningServer.InitializeForm("attributed").Where(f => f.Key is not ("refSource" or "adjustId"))
            .Concat([new("advertiserId", "ad-at-start"), new("refSource", "store-page"), new("adjustId", "adjust-7")]);

        var answer = await _server.PostAsync("initialize", form);

        var player = answer.Json.GetProperty("playerId").GetInt64();
        // In SQL, joining a NULL with || makes the whole result NULL, so a single column left
        // unset fails the comparison as surely as a wrong value.
        Assert.Equal("ad-at-start|store-page|adjust-7", Column($"SELECT advertiser_id || '|' || ref_source || '|' || adjust_id FROM players WHERE id = {player}"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public async Task An_ab_test_runs_from_two_groups_on(int groups, bool running)
    {
        // Saves test 9 for game 1 with the given number of groups. One group leaves nothing to
        // compare, so the answer then omits both fields instead of sending them empty.
        await _server.Handle.Games.SaveAbTestAsync(1, 9, groups);

        var json = (await _server.PostAsync("initialize", RunningServer.InitializeForm("ab-edge"))).Json;

        Assert.Equal(running, json.TryGetProperty("abTestId", out _));
        Assert.Equal(running, json.TryGetProperty("abTestGroup", out _));
    }

    [Fact]
    public async Task An_injected_lost_answer_is_counted_once()
    {
        // The settings are swapped on the running server and take effect on the next request.
        // InitializeAsync has already registered the player by then, so the fault cannot hit that
        // step.
        _server.Handle.Faults.Settings = new FaultSettings(1, [FaultKind.LostAnswer], FaultSettings.DefaultTimeoutDelay);

        // A lost answer reaches the client as a broken connection, so the post throws and there is
        // no status or return code to look at.
        await Assert.ThrowsAsync<HttpRequestException>(() => _server.PostAsync("updatePlayerProgress",
            RunningServer.PlayerForm(_player, ("progress", """[{"stepName":"L1","stepCount":1,"stepDuration":3,"status":1}]"""))));
        _server.Handle.Faults.Settings = FaultSettings.None;

        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        // One request with one step was lost, so the lost answers, the lost progress answers and
        // the lost steps are each 1.
        Assert.Equal((1L, 1L, 1L), (totals.LostAnswers, totals.LostProgressAnswers, totals.LostProgressSteps));
        // and not as accepted: its steps are the client's to send again
        Assert.Equal(0, _server.Handle.Requests.AddedSinceStart("updatePlayerProgress"));
        // The newest record is this request. Its status is 0 because no answer went out, yet Added
        // still says that it carried one good step.
        var record = _server.Handle.Requests.Recent(1)[0];
        Assert.Equal((0, FaultKind.LostAnswer, 1), (record.StatusCode, record.Fault, record.Added));
    }

    /// <summary>
    /// A null value leaves the field out of the form, while an empty text sends it with nothing in
    /// it. Both must be refused in the same way.
    /// </summary>
    public static TheoryData<string, string, string?> MissingOrEmpty => new()
    {
        { "updatePlayerPushAttributes", "playerId", null },
        { "updatePlayerPushAttributes", "pushToken", "" },
        { "updatePlayerAdvertiserId", "advertiserId", "" },
        { "payment", "isSubscription", null },
        { "updatePlayerAbTestAttributes", "abTestId", null },
        { "updatePlayerAdvertiserId", "clientApiVersion", "" },
    };

    [Theory]
    [MemberData(nameof(MissingOrEmpty))]
    public async Task A_missing_or_empty_required_field_is_a_bad_request(string endpoint, string field, string? value)
    {
        (string, string)[] own = endpoint switch
        {
            "payment" => [("isSubscription", "0"), ("receipt", "r"), ("userInitiated", "1")],
            "updatePlayerAbTestAttributes" => [("abTestId", "3"), ("abTestGroup", "1")],
            "updatePlayerPushAttributes" => [("pushToken", "t")],
            _ => [("advertiserId", "ad")],
        };
        // The filter drops the field only when the value is null, so by the time the replacement
        // runs the value is known to be set, which is what the null-forgiving mark relies on.
        var form = RunningServer.PlayerForm(_player, own).Where(f => f.Key != field || value is not null)
            .Select(f => f.Key == field ? new KeyValuePair<string, string>(field, value!) : f);

        var answer = await _server.PostAsync(endpoint, form);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Contains($"'{field}'", answer.Json.GetProperty("reason").GetString());
    }

    [Theory]
    [InlineData(10_000, true)]
    [InlineData(10_001, false)]
    public async Task Up_to_ten_thousand_keys_are_acknowledged_at_once(int count, bool taken)
    {
        // The keys run from k0 upwards and none was stored. Unknown keys are no reason to refuse,
        // so the count alone decides between 10,000 and 10,001.
        var keys = string.Join(",", Enumerable.Range(0, count).Select(i => "k" + i));

        var answer = await _server.PostAsync("updateSessionDataSuccess", [.. RunningServer.Common(), new("keys", keys)]);

        Assert.Equal(taken ? HttpStatusCode.OK : HttpStatusCode.BadRequest, answer.Status);
    }

    /// <summary>
    /// -1 is the one negative value taken, as the mark for a rate that was not measured; 0 is an
    /// ordinary value and -2 is refused.
    /// </summary>
    [Theory]
    [InlineData("-1", true)]
    [InlineData("0", true)]
    [InlineData("-2", false)]
    public async Task A_performance_report_may_say_it_measured_no_first_rate(string initialFps, bool taken)
    {
        var answer = await _server.PostAsync("performance", [.. RunningServer.Common(), new("deviceModel", "PC"), new("deviceOs", "Linux"),
            new("qualitySetting", "5"), new("initialFps", initialFps), new("finalFps", "60")]);

        Assert.Equal(taken ? HttpStatusCode.OK : HttpStatusCode.BadRequest, answer.Status);
    }
}
