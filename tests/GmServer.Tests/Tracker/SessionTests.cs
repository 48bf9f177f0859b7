/*
 * Follows session entries from upload to acknowledgement, and checks the counters kept on the way.
 * An entry is identified by its key, so sending it again is harmless: it is counted as a repeat
 * and adds no play time. Acknowledgements arrive later as a comma-separated key list and are
 * matched to stored entries. The older updateSession reports have no keys, so each one adds to the
 * totals. InitializeAsync starts a server and registers the player that the requests use.
 */
using System.Net;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class SessionTests : IAsyncLifetime
{
    private RunningServer _server = null!;
    private long _player;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        _player = await _server.InitializeAsync("session-device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Entries(("7_100", 30)) gives {"impressionDataList":[{"k":"7_100","d":30,"i":"{}"}]}; the
    /// value of i is a string that itself holds JSON. Keys are not escaped.
    /// </summary>
    private static string Entries(params (string Key, int Duration)[] entries) =>
        "{\"impressionDataList\":[" + string.Join(",", entries.Select(e => $"{{\"k\":\"{e.Key}\",\"d\":{e.Duration},\"i\":\"{{}}\"}}")) + "]}";

    /// <summary>
    /// Sends the text as it is, so tests can also pass malformed session data.
    /// </summary>
    private Task<RunningServer.Answer> SendEntries(string sessionData) =>
        _server.PostAsync("updateSessionData", RunningServer.PlayerForm(_player, ("sessionData", sessionData)));

    [Fact]
    public async Task An_entry_sent_again_under_its_key_is_stored_once_and_its_repeat_counted()
    {
        var first = await SendEntries(Entries(($"{_player}_100", 30), ($"{_player}_130", 12)));
        // the client lost the answer and sends both again with a new one
        var again = await SendEntries(Entries(($"{_player}_100", 30), ($"{_player}_130", 12), ($"{_player}_160", 5)));

        Assert.Equal((HttpStatusCode.OK, 0), (first.Status, first.ReturnCode));
        Assert.Equal(2, first.Json.GetProperty("added").GetInt32());
        // Only the key ending in _160 is new; the two others are recognised within the same
        // request.
        Assert.Equal(1, again.Json.GetProperty("added").GetInt32());
        Assert.Equal(2, again.Json.GetProperty("repeated").GetInt32());
        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        Assert.Equal(3, totals.SessionEntries);
        Assert.Equal(2, totals.RepeatedSessionEntries);
        // 30 + 12 + 5 = 47 seconds; counting the repeats too would give 89.
        Assert.Equal(47, totals.PlaySeconds);
    }

    [Fact]
    public async Task Acknowledged_keys_are_marked_once_and_repeats_and_strangers_counted()
    {
        // The entries have to be stored first, since only stored keys can be acknowledged.
        await SendEntries(Entries(($"{_player}_1", 10), ($"{_player}_2", 20)));

        var first = await _server.PostAsync("updateSessionDataSuccess", [.. RunningServer.Common(), new("keys", $"{_player}_1,{_player}_2")]);
        // One key was acknowledged before and the other was never uploaded, so the answer must
        // tell a repeat from an unknown key.
        var again = await _server.PostAsync("updateSessionDataSuccess", [.. RunningServer.Common(), new("keys", $"{_player}_2,{_player}_999")]);

        Assert.Equal((HttpStatusCode.OK, 0), (first.Status, first.ReturnCode));
        Assert.Equal(2, first.Json.GetProperty("acknowledged").GetInt32());
        Assert.Equal(0, again.Json.GetProperty("acknowledged").GetInt32());
        Assert.Equal(1, again.Json.GetProperty("repeated").GetInt32());
        Assert.Equal(1, again.Json.GetProperty("unknown").GetInt32());
        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        // Still 2, because a repeated acknowledgement goes to its own counter.
        Assert.Equal(2, totals.AcknowledgedSessionEntries);
        Assert.Equal(1, totals.RepeatedAcknowledgements);
    }

    [Fact]
    public async Task A_broken_entry_is_left_out_and_counted_while_the_good_ones_are_kept()
    {
        // Only the first of the five items is good. The others have a number as key, a negative
        // duration, no key at all, or are plain text instead of an object.
        var text = "{\"impressionDataList\":[{\"k\":\"" + _player + "_5\",\"d\":9,\"i\":\"{}\"},{\"k\":7,\"d\":1},{\"k\":\"x\",\"d\":-4},{\"d\":3},\"text\"]}";

        var answer = await SendEntries(text);

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal(1, answer.Json.GetProperty("added").GetInt32());
        Assert.Equal(4, answer.Json.GetProperty("rejected").GetInt32());
        Assert.Equal(1, (await _server.Handle.Store.GetTotalsAsync(1)).SessionEntries);
    }

    /// <summary>
    /// Text that is not JSON, an array, a container whose list is a number, and empty text: none
    /// offers a list to go through, so the request fails as a whole.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"impressionDataList\":5}")]
    [InlineData("")]
    public async Task A_session_data_text_that_is_no_container_is_a_bad_request(string text)
    {
        var answer = await SendEntries(text);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(1, answer.ReturnCode);
        Assert.Contains("sessionData", answer.Json.GetProperty("reason").GetString());
    }

    /// <summary>
    /// Every value is acceptable in itself, and two of the lists are empty, so the player is
    /// checked even when there is nothing to store.
    /// </summary>
    [Theory]
    [InlineData("updateSessionData", "sessionData", "{\"impressionDataList\":[]}")]
    [InlineData("updatePlayerProgress", "progress", "[]")]
    [InlineData("updatePlayerPushAttributes", "pushToken", "token")]
    [InlineData("updatePlayerAdvertiserId", "advertiserId", "ad-id")]
    public async Task A_player_the_game_does_not_know_is_refused(string endpoint, string field, string value)
    {
        // The database is new and holds one player, so an id 1000 higher belongs to nobody.
        var answer = await _server.PostAsync(endpoint, RunningServer.PlayerForm(_player + 1000, (field, value)));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(4, answer.ReturnCode);
    }

    [Fact]
    public async Task Legacy_session_reports_add_their_totals()
    {
        // Two identical reports both count, giving 2 sessions and 2 × 40 = 80 seconds.
        for (var i = 0; i < 2; i++)
        {
            var answer = await _server.PostAsync("updateSession", RunningServer.PlayerForm(_player,
                ("duration", "40"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3")));
            Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        }

        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        Assert.Equal(2, totals.LegacySessions);
        Assert.Equal(80, totals.LegacySeconds);
    }
}
