/*
 * Tests how uploaded level steps become the funnel, and what happens when an upload is malformed,
 * repeated or loses its answer. Step builds the JSON of one step, PlayerForm wraps a list of them
 * for a player, and Keyed adds an uploadKey. The key decides what a resend does: with one, the
 * server recognises the batch and stores nothing new; without one, it stores the steps again and
 * counts them as duplicates. The lost-answer tests switch the running server's fault settings on
 * for one request and off before the resend.
 */
using System.Net;
using Bounceline.GmServer.Faults;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class ProgressTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Doubled braces give literal ones, so Step("L001", 3, 90, 0) yields
    /// {"stepName":"L001","stepCount":3,"stepDuration":90,"status":0}. The count is the number of
    /// attempts merged into the step, the duration is their total, and status 1 is a win. Names are
    /// not escaped, so they must hold no quotes or backslashes.
    /// </summary>
    private static string Step(string name, int count, int duration, int status) =>
        $"{{\"stepName\":\"{name}\",\"stepCount\":{count},\"stepDuration\":{duration},\"status\":{status}}}";

    [Fact]
    public async Task Merged_steps_add_up_per_level_into_the_funnel()
    {
        var a = await _server.InitializeAsync("progress-a");
        var b = await _server.InitializeAsync("progress-b");
        // player a lost level 1 three times (merged into one step), then won it; b won it at once
        await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(a, ("progress", $"[{Step("GameStart", 1, 5, 1)},{Step("L001", 3, 90, 0)}]")));
        await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(a, ("progress", $"[{Step("L001", 1, 20, 1)},{Step("L002", 1, 41, 0)}]")));
        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(b, ("progress", $"[{Step("L001", 1, 40, 1)}]")));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        var funnel = await _server.Handle.Store.GetFunnelAsync(1);
        Assert.Equal(["GameStart", "L001", "L002"], funnel.Select(f => f.StepName));
        var level1 = funnel[1];
        // Attempts sum the step counts, 3 + 1 + 1 = 5, not the three steps sent. Two of them were
        // won, so the win rate is 2 / 5 = 0.4.
        Assert.Equal(5, level1.Attempts);
        Assert.Equal(2, level1.Wins);
        Assert.Equal(2, level1.Players);
        Assert.Equal(0.4, level1.WinRate, 6);
        // attempts of 30, 30, 30, 20 and 40 seconds
        Assert.Equal(30, level1.MedianSeconds, 6);
        // The only attempt at L002 was lost, yet its time still counts.
        Assert.Equal(41, funnel[2].MedianSeconds, 6);
    }

    [Fact]
    public async Task A_broken_step_is_left_out_and_counted()
    {
        var player = await _server.InitializeAsync("progress-c");
        // Five items, of which only L003 is whole: the others lack fields, have an empty name,
        // have a negative count or are a bare number.
        var text = $"[{Step("L003", 1, 41, 0)},{{\"stepName\":\"L004\"}},{Step("", 1, 1, 1)},{Step("L005", -1, 1, 1)},7]";

        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player, ("progress", text)));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal(1, answer.Json.GetProperty("added").GetInt32());
        Assert.Equal(4, answer.Json.GetProperty("rejected").GetInt32());
        Assert.Equal(1, (await _server.Handle.Store.GetTotalsAsync(1)).ProgressSteps);
    }

    /// <summary>
    /// The cases are an object around a list, broken JSON and a bare number. With no list to go
    /// through, the whole request is refused, unlike a list with some broken steps.
    /// </summary>
    [Theory]
    [InlineData("{\"ProgressList\":[]}")]
    [InlineData("[{]")]
    [InlineData("42")]
    public async Task A_progress_text_that_is_no_list_is_a_bad_request_the_client_does_not_resend(string text)
    {
        var player = await _server.InitializeAsync("progress-d");

        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player, ("progress", text)));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // -1 would make the client resend the same text for ever
        Assert.Equal(1, answer.ReturnCode);
    }

    /// <summary>
    /// Adds the key to an otherwise ordinary upload; the same player, text and key together make a
    /// resend.
    /// </summary>
    private static List<KeyValuePair<string, string>> Keyed(long player, string progress, string key)
    {
        var form = RunningServer.PlayerForm(player, ("progress", progress));
        form.Add(new("uploadKey", key));
        return form;
    }

    [Fact]
    public async Task A_keyed_upload_whose_answer_was_lost_is_stored_once_and_not_counted_twice()
    {
        var player = await _server.InitializeAsync("keyed-a");
        var other = await _server.InitializeAsync("keyed-b");
        var batch = $"[{Step("L001", 2, 50, 0)},{Step("L001", 1, 20, 1)}]";
        _server.Handle.Faults.Settings = new FaultSettings(1, [FaultKind.LostAnswer], TimeSpan.FromSeconds(35));

        // The fault cuts the connection after the batch was stored, so the client sees a transport
        // error and no status.
        await Assert.ThrowsAsync<HttpRequestException>(() => _server.PostAsync("updatePlayerProgress", Keyed(player, batch, "inst-1")));
        // Must come before the resend, or that answer would be lost as well.
        _server.Handle.Faults.Settings = FaultSettings.None;
        var resent = await _server.PostAsync("updatePlayerProgress", Keyed(player, batch, "inst-1"));
        // the same key is another player's own record
        var otherPlayers = await _server.PostAsync("updatePlayerProgress", Keyed(other, $"[{Step("L001", 1, 9, 1)}]", "inst-1"));

        // A recognised resend still answers OK, so the client can drop its batch: one repeated
        // upload, nothing added.
        Assert.Equal((HttpStatusCode.OK, 0, 1, 0), (resent.Status, resent.ReturnCode, resent.Json.GetProperty("repeated").GetInt32(), resent.Json.GetProperty("added").GetInt32()));
        Assert.Equal((0, 1), (otherPlayers.Json.GetProperty("repeated").GetInt32(), otherPlayers.Json.GetProperty("added").GetInt32()));
        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        // Two steps from the first player and one from the other; the resend added none.
        Assert.Equal(3, totals.ProgressSteps);
        // the lost answer duplicated nothing: the dashboard's "stored twice" stays at 0
        Assert.Equal((1L, 1L, 0L), (totals.LostAnswers, totals.LostProgressAnswers, totals.LostProgressSteps));
        var level = Assert.Single(await _server.Handle.Store.GetFunnelAsync(1));
        // Attempts are 2 + 1 from the first player and 1 from the other; each of them won once.
        Assert.Equal((4L, 2L), (level.Attempts, level.Wins));
    }

    [Fact]
    public async Task An_upload_without_a_key_whose_answer_was_lost_is_stored_twice_and_counted()
    {
        var player = await _server.InitializeAsync("unkeyed");
        var batch = $"[{Step("L002", 1, 30, 0)}]";
        _server.Handle.Faults.Settings = new FaultSettings(1, [FaultKind.LostAnswer], TimeSpan.FromSeconds(35));

        await Assert.ThrowsAsync<HttpRequestException>(() => _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player, ("progress", batch))));
        _server.Handle.Faults.Settings = FaultSettings.None;
        var resent = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player, ("progress", batch)));

        // The field is absent, not zero, because without a key the server cannot tell a resend
        // from new steps.
        Assert.False(resent.Json.TryGetProperty("repeated", out _));
        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        // The single step is stored twice, and the second copy is what LostProgressSteps reports.
        Assert.Equal((2L, 1L, 1L), (totals.ProgressSteps, totals.LostProgressAnswers, totals.LostProgressSteps));
    }

    /// <summary>
    /// The long key's digits follow the character positions, so its length can be read off its end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("k2345678901234567890123456789012345678901234567890123456789012345")]
    public async Task An_empty_or_over_long_upload_key_is_a_bad_request(string key)
    {
        var player = await _server.InitializeAsync("bad-key");

        // The step itself is valid, so only the key can cause the refusal.
        var answer = await _server.PostAsync("updatePlayerProgress", Keyed(player, $"[{Step("L001", 1, 1, 1)}]", key));

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Equal(0, (await _server.Handle.Store.GetTotalsAsync(1)).ProgressSteps);
    }

    [Fact]
    public async Task A_keyed_upload_of_an_unknown_player_is_refused_with_code_4()
    {
        // No player is registered in this test, so the id is unknown to the game, and the key must
        // not hide that.
        var answer = await _server.PostAsync("updatePlayerProgress", Keyed(987654, $"[{Step("L001", 1, 1, 1)}]", "k"));

        Assert.Equal((HttpStatusCode.BadRequest, 4), (answer.Status, answer.ReturnCode));
    }
}
