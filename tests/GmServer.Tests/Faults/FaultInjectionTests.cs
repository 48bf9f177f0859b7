/*
 * Switches on one kind of fault at a time in a running server and checks what the client sees
 * against what the store holds afterwards. Each test case has its own server, so player counts and
 * fault counters start afresh. Inject replaces the live settings, and the next tracker post meets
 * the fault. The lost answer is the one kind here that strikes after the data was stored; the
 * others must leave the store without a player.
 */
using System.Net;
using System.Text.Json;
using Bounceline.GmServer.Faults;

namespace Bounceline.GmServer.Tests.Faults;

public sealed class FaultInjectionTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Rate 1 with one kind makes the fault certain. The delay is always passed, but only the
    /// time-out test sets its own.
    /// </summary>
    private void Inject(FaultKind kind, double seconds = 35) =>
        _server.Handle.Faults.Settings = new FaultSettings(1, [kind], TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Asks the store directly and not over HTTP, so the fault being injected cannot affect the
    /// count.
    /// </summary>
    private async Task<long> PlayersAsync() => (await _server.Handle.Store.GetTotalsAsync(1)).Players;

    /// <summary>
    /// Both kinds put -1 in the body and differ in the HTTP status, so a client that looks only at
    /// the status would take the second for a success.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.ServerError, HttpStatusCode.InternalServerError)]
    [InlineData(FaultKind.ReturnCodeMinusOne, HttpStatusCode.OK)]
    public async Task A_failure_answered_before_processing_stores_nothing_and_asks_for_a_resend(FaultKind kind, HttpStatusCode status)
    {
        Inject(kind);

        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm("fault-device"));

        Assert.Equal(status, answer.Status);
        Assert.Equal(-1, answer.ReturnCode);
        Assert.Equal(0, await PlayersAsync());
        Assert.Equal(1, _server.Handle.Faults.Injected(kind));
    }

    [Fact]
    public async Task A_garbage_body_is_no_json_and_stores_nothing()
    {
        Inject(FaultKind.Garbage);

        var answer = await _server.PostAsync("initialize", RunningServer.InitializeForm("garbage-device"));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // an exact type check would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(answer.Body));
        Assert.Equal(0, await PlayersAsync());
    }

    [Fact]
    public async Task A_reset_drops_the_connection_and_stores_nothing()
    {
        Inject(FaultKind.Reset);

        await Assert.ThrowsAsync<HttpRequestException>(() => _server.PostAsync("initialize", RunningServer.InitializeForm("reset-device")));

        Assert.Equal(0, await PlayersAsync());
    }

    [Fact]
    public async Task A_time_out_answers_only_after_the_client_gave_up_and_stores_nothing()
    {
        // The client gives up after 300 ms, long before the 5 seconds are over, so the call ends
        // in cancellation and not in an answer.
        Inject(FaultKind.Timeout, seconds: 5);
        using var clientTimeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _server.PostAsync("initialize", RunningServer.InitializeForm("slow-device"), clientTimeout.Token));

        Assert.Equal(0, await PlayersAsync());
    }

    [Fact]
    public async Task A_lost_answer_keeps_what_was_stored_and_the_resend_counts_as_a_repeat()
    {
        // The player has to exist before the fault is switched on, or initialize itself would lose
        // its answer and give no id.
        _server.Handle.Faults.Settings = FaultSettings.None;
        var player = await _server.InitializeAsync("lost-device");
        // The key is the player id followed by _1. The same text is posted twice, and the equal
        // key is what makes the second post a repeat.
        var entries = $"{{\"impressionDataList\":[{{\"k\":\"{player}_1\",\"d\":30,\"i\":\"{{}}\"}}]}}";
        Inject(FaultKind.LostAnswer);

        await Assert.ThrowsAsync<HttpRequestException>(() => _server.PostAsync("updateSessionData", RunningServer.PlayerForm(player, ("sessionData", entries))));
        _server.Handle.Faults.Settings = FaultSettings.None;
        var resent = await _server.PostAsync("updateSessionData", RunningServer.PlayerForm(player, ("sessionData", entries)));

        Assert.Equal(1, resent.Json.GetProperty("repeated").GetInt32());
        var totals = await _server.Handle.Store.GetTotalsAsync(1);
        // One entry, one repeat and 30 seconds: had the resend been counted as new, there would be
        // 2 entries and 60 seconds.
        Assert.Equal((1L, 1L, 30L), (totals.SessionEntries, totals.RepeatedSessionEntries, totals.PlaySeconds));
        Assert.Equal(1, _server.Handle.Faults.Injected(FaultKind.LostAnswer));
    }

    [Fact]
    public async Task Every_injected_fault_is_listed_among_the_recent_requests()
    {
        Inject(FaultKind.ServerError);
        await _server.PostAsync("initialize", RunningServer.InitializeForm("listed"));
        _server.Handle.Faults.Settings = FaultSettings.None;
        // An ordinary request follows the failed one, so the page has to list the fault even when
        // it is not the latest request.
        await _server.PostAsync("initialize", RunningServer.InitializeForm("listed"));

        var html = await _server.Client.GetStringAsync("requests");

        Assert.Contains("injected server error", html);
        Assert.Contains("<td>500</td>", html);
    }
}
