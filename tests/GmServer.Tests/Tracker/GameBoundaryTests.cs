/*
 * Checks on one server with two games that a secret, a player and a session key count only within
 * their own game. InitializeAsync adds game 2 beside game 1 and registers a player in game 1.
 * OwnFields gives each endpoint a good set of fields and Form puts a chosen game id and secret in
 * front, so the tests can vary the credentials while the rest of the request stays valid. The
 * store's totals then show whether anything was written.
 */
using System.Globalization;
using System.Net;

namespace Bounceline.GmServer.Tests.Tracker;

/// <summary>
/// A game's secret opens every tracker endpoint, and only that game's: a wrong, missing or
/// other game's secret is refused everywhere, and a player of one game is a stranger to another.
/// </summary>
public sealed class GameBoundaryTests : IAsyncLifetime
{
    /// <summary>
    /// Has to differ from RunningServer.Secret, or the "other game's" case would send the right
    /// secret and be accepted.
    /// </summary>
    private const string OtherSecret = "the other game's secret";

    private RunningServer _server = null!;
    private long _player;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        // Game 1 is there from the start under RunningServer.Secret; only the second game has to
        // be created.
        await _server.Handle.Games.EnsureGameAsync(2, "other game", OtherSecret);
        _player = await _server.InitializeAsync("boundary-device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Each endpoint's own fields, good enough to be stored with the right secret.</summary>
    private static (string Name, string Value)[] OwnFields(string endpoint, long player)
    {
        var id = player.ToString(CultureInfo.InvariantCulture);
        // For "initialize" the first three fields are skipped because Form supplies the common
        // ones itself, so this depends on InitializeForm listing those first. An endpoint without
        // an arm throws, so a new name in Endpoints cannot be tested with no fields by accident.
        return endpoint switch
        {
            "initialize" => [.. RunningServer.InitializeForm("a second device").Skip(3).Select(f => (f.Key, f.Value))],
            "updateSession" => [("playerId", id), ("duration", "30"), ("rewardedWatched", "1"), ("interstitialWatched", "0"), ("bannerWatched", "2")],
            "updateSessionData" => [("playerId", id), ("sessionData", """{"impressionDataList":[{"k":"boundary-key","d":30}]}""")],
            "updateSessionDataSuccess" => [("keys", "boundary-key")],
            "updatePlayerProgress" => [("playerId", id), ("progress", """[{"stepName":"Level1","stepCount":1,"stepDuration":40,"status":1}]""")],
            "payment" => [("playerId", id), ("isSubscription", "0"), ("receipt", "receipt-1"), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")],
            "updatePlayerPushAttributes" => [("playerId", id), ("pushToken", "token-1")],
            "updatePlayerAbTestAttributes" => [("playerId", id), ("abTestId", "3"), ("abTestGroup", "1")],
            "updatePlayerAdvertiserId" => [("playerId", id), ("advertiserId", "ad-1")],
            "performance" => [("deviceModel", "Test PC"), ("deviceOs", "Linux"), ("qualitySetting", "5"), ("initialFps", "50"), ("finalFps", "60")],
            _ => throw new ArgumentOutOfRangeException(nameof(endpoint)),
        };
    }

    /// <summary>
    /// Also drives the method tests in HostileInputTests. A name added here needs its fields in
    /// OwnFields as well.
    /// </summary>
    public static readonly string[] Endpoints =
    [
        "initialize", "updateSession", "updateSessionData", "updateSessionDataSuccess", "updatePlayerProgress",
        "payment", "updatePlayerPushAttributes", "updatePlayerAbTestAttributes", "updatePlayerAdvertiserId", "performance",
    ];

    /// <summary>
    /// Pairs each of the 10 endpoints with each of the 3 bad secrets, which makes 30 cases.
    /// </summary>
    public static TheoryData<string, string> EndpointsAndSecrets()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in Endpoints)
        {
            foreach (var secret in new[] { "wrong", "missing", "other game's" })
                data.Add(endpoint, secret);
        }
        return data;
    }

    /// <summary>
    /// A null secret takes the field out of the form altogether, which is not the same as sending
    /// it empty: a missing field is a bad request, a wrong value is unauthorized.
    /// </summary>
    private static List<KeyValuePair<string, string>> Form(int gameId, string? secret, IEnumerable<(string Name, string Value)> fields)
    {
        var form = RunningServer.Common(gameId, secret ?? "");
        if (secret is null)
            form.RemoveAll(f => f.Key == "secretKey");
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return form;
    }

    [Theory]
    [MemberData(nameof(EndpointsAndSecrets))]
    public async Task Every_endpoint_refuses_a_wrong_missing_or_other_games_secret_and_stores_nothing(string endpoint, string secretCase)
    {
        // "missing" falls through to null, which Form turns into a request without the field.
        var secret = secretCase switch
        {
            "wrong" => RunningServer.Secret + "x",
            "other game's" => OtherSecret,
            _ => null,
        };
        // The player registered during setup is already counted, so the check compares with this
        // snapshot and not with zeros.
        var before = await _server.Handle.Store.GetTotalsAsync(1);

        var refused = await _server.PostAsync(endpoint, Form(1, secret, OwnFields(endpoint, _player)));

        // A missing secret fails as a missing field, with 400 and return code 1. A wrong one, or
        // the other game's, fails as a credential, with 401 and return code 2.
        Assert.Equal(secret is null ? (HttpStatusCode.BadRequest, 1) : (HttpStatusCode.Unauthorized, 2), (refused.Status, refused.ReturnCode));
        Assert.Equal(before, await _server.Handle.Store.GetTotalsAsync(1));
        // the same request with the game's own secret goes through: what was refused was the secret
        var accepted = await _server.PostAsync(endpoint, Form(1, RunningServer.Secret, OwnFields(endpoint, _player)));
        Assert.Equal((HttpStatusCode.OK, 0), (accepted.Status, accepted.ReturnCode));
    }

    /// <summary>
    /// The three endpoints left out send no player id in OwnFields, so they have no player to be
    /// unknown.
    /// </summary>
    public static TheoryData<string> PlayerEndpoints() =>
        [.. Endpoints.Where(e => e is not ("initialize" or "performance" or "updateSessionDataSuccess"))];

    [Theory]
    [MemberData(nameof(PlayerEndpoints))]
    public async Task A_player_sent_with_another_games_id_and_secret_is_an_unknown_player(string endpoint)
    {
        // The secret is right for game 2, so the request passes that check and fails only when the
        // player is looked up there; return code 4 tells this apart from a malformed field.
        var answer = await _server.PostAsync(endpoint, Form(2, OtherSecret, OwnFields(endpoint, _player)));

        Assert.Equal((HttpStatusCode.BadRequest, 4), (answer.Status, answer.ReturnCode));
        var (mine, theirs) = (await _server.Handle.Store.GetTotalsAsync(1), await _server.Handle.Store.GetTotalsAsync(2));
        // Both games are added up, so an entry written under either of them would show.
        Assert.Equal((0L, 0L, 0L, 0L), (mine.SessionEntries + theirs.SessionEntries, mine.ProgressSteps + theirs.ProgressSteps,
            mine.Payments + theirs.Payments, mine.LegacySessions + theirs.LegacySessions));
    }

    [Fact]
    public async Task One_device_id_in_two_games_is_two_players_and_acknowledgements_stay_in_their_game()
    {
        // Uses the same device id as the player from the setup, with the common fields skipped
        // because Form adds them for game 2.
        var fields = RunningServer.InitializeForm("boundary-device").Skip(3).Select(f => (f.Key, f.Value)).ToList();
        var theirs = await _server.PostAsync("initialize", Form(2, OtherSecret, fields));
        Assert.Equal(HttpStatusCode.OK, theirs.Status);
        var theirPlayer = theirs.Json.GetProperty("playerId").GetInt64();
        Assert.NotEqual(_player, theirPlayer);
        // Asks game 1 again after game 2 has registered the device, to show that the first player
        // was not replaced or moved.
        Assert.Equal(_player, await _server.InitializeAsync("boundary-device"));
        Assert.Equal((1L, 1L), ((await _server.Handle.Store.GetTotalsAsync(1)).Players, (await _server.Handle.Store.GetTotalsAsync(2)).Players));

        // game 1's entry, acknowledged in game 2's name, stays unacknowledged in game 1
        Assert.Equal(0, (await _server.PostAsync("updateSessionData", Form(1, RunningServer.Secret, OwnFields("updateSessionData", _player)))).ReturnCode);
        var foreign = await _server.PostAsync("updateSessionDataSuccess", Form(2, OtherSecret, OwnFields("updateSessionDataSuccess", _player)));
        // The key is stored in game 1 only, so to game 2 it is unknown, just like a key that was
        // never sent.
        Assert.Equal(1, foreign.Json.GetProperty("unknown").GetInt32());
        Assert.Equal(0, (await _server.Handle.Store.GetTotalsAsync(1)).AcknowledgedSessionEntries);
    }
}
