/*
 * Covers the call that registers an installation and hands the client its player id and settings.
 * A device id decides the player: the same id gets the same player back, a new one gets a new
 * player. Settings saved for the game beforehand, such as an A/B test or a quality setting for a
 * device model, show up in the answer only where they apply. The refusal tests start from a good
 * form, change or drop one thing, and most of them check that no player was created.
 */
using System.Net;
using System.Text.Json;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class InitializeTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    /// <summary>
    /// Registers no player up front, so the tests can check exact player counts, including 0 after
    /// a refusal.
    /// </summary>
    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_installation_keeps_its_player_and_another_gets_its_own()
    {
        var first = await _server.InitializeAsync("device-a");
        var again = await _server.InitializeAsync("device-a");
        var other = await _server.InitializeAsync("device-b");

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Three calls but two device ids, so two players: the repeated call found the first player
        // and did not add another.
        Assert.Equal(2, (await _server.Handle.Store.GetTotalsAsync(1)).Players);
    }

    [Fact]
    public async Task The_answer_carries_what_the_client_reads()
    {
        // Taken before the request, so that together with the time after it there is a window the
        // server's clock reading has to fall into.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm("device-c"));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var json = answer.Json;
        Assert.Equal(0, json.GetProperty("ServerReturnCode").GetInt32());
        Assert.True(json.GetProperty("playerId").GetInt64() > 0);
        // both settings are texts that hold a JSON object
        foreach (var key in new[] { "gameSettings", "settings" })
        {
            Assert.Equal(JsonValueKind.String, json.GetProperty(key).ValueKind);
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(json.GetProperty(key).GetString()!).RootElement.ValueKind);
        }
        var serverTime = json.GetProperty("serverTime").GetInt64();
        // One second of slack on either side keeps small clock differences from failing the test.
        // A server time in seconds instead of milliseconds would be far below the window.
        Assert.InRange(serverTime, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        // With no A/B test and no quality setting saved, the fields are left out altogether rather
        // than sent as null.
        Assert.False(json.TryGetProperty("abTestId", out _));
        Assert.False(json.TryGetProperty("qualitySetting", out _));
        // The settings are a JSON text inside the JSON answer, so they need a second parse before
        // a property can be read.
        var gameSettings = JsonDocument.Parse(json.GetProperty("gameSettings").GetString()!).RootElement;
        Assert.True(gameSettings.GetProperty("trackProgress").GetBoolean());
    }

    [Fact]
    public async Task A_running_ab_test_splits_players_stably_into_its_groups()
    {
        // Saves test 7 for game 1 with three groups, which are numbered from 1 to 3.
        await _server.Handle.Games.SaveAbTestAsync(1, 7, 3);
        var groups = new Dictionary<string, int>();
        for (var i = 0; i < 30; i++)
        {
            var json = (await _server.PostAsync("initialize", RunningServer.InitializeForm("ab-" + i))).Json;
            Assert.Equal(7, json.GetProperty("abTestId").GetInt32());
            groups["ab-" + i] = json.GetProperty("abTestGroup").GetInt32();
        }
        Assert.All(groups.Values, g => Assert.InRange(g, 1, 3));
        // All 30 device ids are fixed, ab-0 to ab-29, and between them they must reach each of the
        // three groups.
        Assert.Equal(3, groups.Values.Distinct().Count());
        // Asks again for ab-0, ab-7, ab-14, ab-21 and ab-28: a player has to stay in the group
        // first given, or the results of the test would mix.
        for (var i = 0; i < 30; i += 7)
            Assert.Equal(groups["ab-" + i], (await _server.PostAsync("initialize", RunningServer.InitializeForm("ab-" + i))).Json.GetProperty("abTestGroup").GetInt32());
        var assigned = await _server.Handle.Store.GetAbGroupsAsync(1);
        // The repeated calls must not count a player twice, so the groups still add up to 30.
        Assert.Equal(30, assigned.Sum(g => g.AssignedPlayers));
    }

    [Fact]
    public async Task A_quality_setting_set_for_a_device_model_reaches_that_model_only()
    {
        // Must be saved before the two calls, since the setting is looked up by device model when
        // the answer is made.
        await _server.Handle.Games.SaveQualitySettingAsync(1, "Slow Phone", 4);

        var slow = (await _server.PostAsync("initialize", RunningServer.InitializeForm("q-1", "Slow Phone"))).Json;
        var fast = (await _server.PostAsync("initialize", RunningServer.InitializeForm("q-2", "Fast Phone"))).Json;

        Assert.Equal(4, slow.GetProperty("qualitySetting").GetInt32());
        Assert.False(fast.TryGetProperty("qualitySetting", out _));
    }

    /// <summary>
    /// The list includes gameId and secretKey: leaving them out is a bad request that names the
    /// field, not an unauthorized one.
    /// </summary>
    [Theory]
    [InlineData("deviceId")]
    [InlineData("platform")]
    [InlineData("environment")]
    [InlineData("userAge")]
    [InlineData("lang")]
    [InlineData("deviceModel")]
    [InlineData("deviceOs")]
    [InlineData("clientVersion")]
    [InlineData("clientApiVersion")]
    [InlineData("gameId")]
    [InlineData("secretKey")]
    public async Task A_missing_field_is_a_bad_request_that_names_it(string field)
    {
        var form = RunningServer.InitializeForm("device-missing").Where(f => f.Key != field);

        var answer = await _server.PostAsync("initialize", form);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.NotEqual(0, answer.ReturnCode);
        Assert.Contains(field, answer.Json.GetProperty("reason").GetString());
        // A refused form must leave no player behind, even when only one field was missing.
        Assert.Equal(0, (await _server.Handle.Store.GetTotalsAsync(1)).Players);
    }

    /// <summary>
    /// Each value breaks its field in another way: a word for a number, a negative age, a comma as
    /// decimal sign, an empty text, and a fraction for an id. The game id "1.5" is malformed and so
    /// gets 400, not the 401 of an unknown game.
    /// </summary>
    [Theory]
    [InlineData("platform", "two")]
    [InlineData("userAge", "-3")]
    [InlineData("clientVersion", "1,2")]
    [InlineData("deviceId", "")]
    [InlineData("gameId", "1.5")]
    public async Task A_malformed_field_is_a_bad_request(string field, string value)
    {
        var form = RunningServer.InitializeForm("device-malformed").Select(f => f.Key == field ? new KeyValuePair<string, string>(field, value) : f);

        var answer = await _server.PostAsync("initialize", form);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(1, answer.ReturnCode);
        Assert.Contains(field, answer.Json.GetProperty("reason").GetString());
    }

    /// <summary>
    /// An unknown game gets the same status and return code as a wrong secret, so the answer does
    /// not tell which of the two was wrong. An empty secret counts as wrong, whereas one left out
    /// is a bad request.
    /// </summary>
    [Theory]
    [InlineData(1, "not the secret")]
    [InlineData(1, "")]
    [InlineData(2, RunningServer.Secret)]
    public async Task An_unknown_game_or_a_wrong_secret_is_unauthorized(int gameId, string secret)
    {
        // Both fields are replaced in place, so the form carries each of them once and everything
        // else stays valid.
        var form = RunningServer.InitializeForm("device-x").Select(f => f.Key switch
        {
            "gameId" => new KeyValuePair<string, string>("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "secretKey" => new KeyValuePair<string, string>("secretKey", secret),
            _ => f,
        });

        var answer = await _server.PostAsync("initialize", form);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal(2, answer.ReturnCode);
        Assert.Equal(0, (await _server.Handle.Store.GetTotalsAsync(1)).Players);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_a_bad_request()
    {
        // The body is valid JSON, but the endpoint reads form fields only. The refusal still comes
        // as JSON with return code 1, so a client can read it like any other answer.
        using var response = await _server.Client.PostAsync("tracker/initialize", new StringContent("""{"gameId":1}""", System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(1, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("ServerReturnCode").GetInt32());
    }
}
