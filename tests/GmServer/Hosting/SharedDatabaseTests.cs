/*
 * Checks that state held in the shared database stays consistent whichever node a request reaches.
 * InitializeAsync creates a PostgreSQL schema and starts two servers on it; Node picks between
 * them by index, so a loop alternates requests. Some tests race both nodes on the same device or
 * entry, where exactly one request may create the row. Others write through one node and read
 * through the other, to show that ids, settings and lost-answer counts do not depend on a node's
 * memory.
 */
using System.Globalization;
using System.Net;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Tests.Store;

namespace Bounceline.GmServer.Tests.Hosting;

/// <summary>Two server nodes on loopback ports sharing one PostgreSQL database, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    private PostgresSchemaScope _database = null!;
    private RunningServer _a = null!;
    private RunningServer _b = null!;

    public async Task InitializeAsync()
    {
        _database = await PostgresSchemaScope.CreateAsync();
        _a = await StartNodeAsync();
        _b = await StartNodeAsync();
    }

    /// <summary>
    /// Both nodes get the same connection string, which is what makes them share data. The short
    /// refresh interval lets a settings change reach the other node quickly, so the polling test
    /// does not have to wait long.
    /// </summary>
    private Task<RunningServer> StartNodeAsync() => RunningServer.StartAsync(o =>
    {
        o.PostgresConnectionString = _database.ConnectionString;
        o.SharedGamesRefresh = TimeSpan.FromMilliseconds(100);
    });

    public async Task DisposeAsync()
    {
        // The nodes stop before the schema scope is disposed, so that neither still uses the
        // database at that point.
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _database.DisposeAsync();
    }

    /// <summary>
    /// Even indexes go to _a and odd ones to _b, so Node(i + 1) is always the node that Node(i) is
    /// not.
    /// </summary>
    private RunningServer Node(int i) => i % 2 == 0 ? _a : _b;

    [Fact]
    public async Task Nodes_racing_on_one_device_id_make_one_player_and_give_both_its_id()
    {
        // All 40 requests start without waiting for each other, 20 per node, so several may find
        // the device missing at once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Node(i).PostAsync("initialize", RunningServer.InitializeForm("raced-device"))));

        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, 0), (a.Status, a.ReturnCode)));
        Assert.Single(answers.Select(a => a.Json.GetProperty("playerId").GetInt64()).Distinct());
        // Asks the database directly, so the count does not rest on either node's own view.
        Assert.Equal(1, await _database.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE device_id = 'raced-device'"));
        Assert.Equal(1, (await _b.Handle.Store.GetTotalsAsync(1)).Players);
    }

    [Fact]
    public async Task An_entry_sent_to_both_nodes_is_stored_once_and_acknowledged_once()
    {
        var player = await _a.InitializeAsync("entry-device");
        var key = $"{player}_1800000000";
        var form = RunningServer.PlayerForm(player, ("sessionData", $"{{\"impressionDataList\":[{{\"k\":\"{key}\",\"d\":30,\"i\":\"{{}}\"}}]}}"));

        var sent = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Node(i).PostAsync("updateSessionData", form)));
        // Starts only after every upload has been answered, so the entry is certain to exist.
        var acknowledged = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            Node(i + 1).PostAsync("updateSessionDataSuccess", [.. RunningServer.Common(), new("keys", key)])));

        Assert.Equal(1, sent.Sum(a => a.Json.GetProperty("added").GetInt32()));
        // Of 20 uploads one stores the entry and 19 are repeats; of 10 acknowledgements one marks
        // it and 9 are repeats. Play time stays at the 30 seconds of a single entry.
        Assert.Equal(19, sent.Sum(a => a.Json.GetProperty("repeated").GetInt32()));
        Assert.Equal(1, acknowledged.Sum(a => a.Json.GetProperty("acknowledged").GetInt32()));
        var totals = await _a.Handle.Store.GetTotalsAsync(1);
        Assert.Equal((1L, 19L, 30L, 1L, 9L), (totals.SessionEntries, totals.RepeatedSessionEntries, totals.PlaySeconds, totals.AcknowledgedSessionEntries, totals.RepeatedAcknowledgements));
    }

    [Fact]
    public async Task Settings_saved_through_one_node_reach_the_next_initialize_on_the_other()
    {
        // Makes _b serve the game before the change, so the new settings must replace what it
        // already works with.
        await _b.InitializeAsync("before-the-change");

        await _a.Handle.Games.SaveSettingsAsync(1, """{"speed":3}""", """{"trackProgress":true}""");

        // The change arrives with a periodic refresh, so the test polls every 50 ms. The 20
        // seconds are only an upper bound for a slow machine.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string? settings = null;
        while (DateTime.UtcNow < deadline)
        {
            settings = (await _b.PostAsync("initialize", RunningServer.InitializeForm("after-the-change"))).Json.GetProperty("settings").GetString();
            if (settings == """{"speed":3}""")
                break;
            await Task.Delay(50);
        }
        // After a timeout this shows the last settings _b gave out.
        Assert.Equal("""{"speed":3}""", settings);
    }

    [Fact]
    public async Task A_progress_upload_whose_answer_one_node_lost_shows_as_a_duplicate_on_every_node()
    {
        var player = await _a.InitializeAsync("lost-answer-device");
        var form = RunningServer.PlayerForm(player,
            ("progress", """[{"stepName":"L001","stepCount":2,"stepDuration":50,"status":0}]"""));
        // Only _a loses answers; _b keeps its normal settings, so the resend succeeds with no
        // reset in between.
        _a.Handle.Faults.Settings = new FaultSettings(1, [FaultKind.LostAnswer], TimeSpan.FromSeconds(1));

        await Assert.ThrowsAsync<HttpRequestException>(() => _a.PostAsync("updatePlayerProgress", form));
        // the client sends it again, to whichever node
        var again = await _b.PostAsync("updatePlayerProgress", form);

        Assert.Equal(0, again.ReturnCode);
        var totals = await _b.Handle.Store.GetTotalsAsync(1);
        // Without an upload key the step is stored by both nodes, giving 2 steps of which 1 is a
        // duplicate. The stepCount of 2 plays no part, as steps are counted here and not attempts.
        Assert.Equal((2L, 1L, 1L, 1L), (totals.ProgressSteps, totals.LostAnswers, totals.LostProgressAnswers, totals.LostProgressSteps));
        var delivery = await _b.Client.GetStringAsync("/delivery");
        Assert.Contains("progress steps stored twice (answer lost)", delivery);
    }

    [Fact]
    public async Task Players_spread_over_both_nodes_keep_their_ids_on_the_other()
    {
        var ids = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Node(i).InitializeAsync("spread-" + i.ToString(CultureInfo.InvariantCulture))));
        // Each device now goes to the node that did not register it.
        var again = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Node(i + 1).InitializeAsync("spread-" + i.ToString(CultureInfo.InvariantCulture))));

        Assert.Equal(60, ids.Distinct().Count());
        // Task.WhenAll returns results in the order of its tasks, so the two lists can be compared
        // device by device.
        Assert.Equal(ids, again);
        Assert.Equal(60, await _database.ScalarAsync<long>("SELECT COUNT(*) FROM players"));
    }
}
