/*
 * Runs a store through its public interface and compares the totals, funnel, daily activity and
 * outcomes it reports with figures worked out by hand from the calls made. A derived class
 * supplies the engine: it opens the database, makes an old one and reads or sets the schema
 * version. Most tests start from GameStoreAsync, which opens a store holding game 1, register a
 * player, write, and then read the sums back. Stores opened through StoreAsync are collected and
 * disposed after the test. Several tests start many calls before awaiting them, so that the writes
 * compete inside the store.
 */
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// What every store must do, whichever database it keeps: each derived class runs all of these
/// against its own engine, on a database of its own.
/// </summary>
public abstract class GmStoreContractTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the stores that StoreAsync opened. A test that calls OpenStoreAsync directly disposes
    /// the result itself, because it needs the store closed before the test ends.
    /// </summary>
    private readonly List<IGmStore> _opened = [];

    /// <summary>Opens (or makes) this test's database; calling it again opens the same one, as a second server node would.</summary>
    protected abstract Task<IGmStore> OpenStoreAsync();

    /// <summary>Makes this test's database as the first version of the server did: only the first migration step.</summary>
    protected abstract Task CreateFirstVersionAsync();

    /// <summary>
    /// Reads the version from the database without going through a store: the tests call it while
    /// no store is open, once even before the first one has been opened.
    /// </summary>
    protected abstract Task<long> SchemaVersionAsync();

    /// <summary>The number of migration steps this server knows.</summary>
    protected abstract int CurrentVersion { get; }

    /// <summary>
    /// Overwrites only the recorded version. It is called with no store open, and the next open has
    /// to notice the value.
    /// </summary>
    protected abstract Task SetSchemaVersionAsync(long version);

    /// <summary>
    /// Nothing to prepare here. It is virtual so that a derived class can set up its database
    /// before the test body runs.
    /// </summary>
    public virtual Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Closes the collected stores. An override that removes the database should call this first,
    /// so that no store still holds it open.
    /// </summary>
    public virtual Task DisposeAsync()
    {
        foreach (var store in _opened)
            store.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Opens a store and hands its disposal to the test class. If opening throws, nothing is added
    /// to the list. Two calls in one test give two stores on the same database.
    /// </summary>
    protected async Task<IGmStore> StoreAsync()
    {
        var store = await OpenStoreAsync();
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// Gives a store in which game 1 exists with empty settings. Players hang on a game:
    /// registering one for a game that was never made fails, as the tests with game 99 show.
    /// </summary>
    private async Task<IGmStore> GameStoreAsync()
    {
        var store = await StoreAsync();
        await store.EnsureGameAsync(1, "game", SecretHash.Create("s"), "{}", "{}", 1);
        return store;
    }

    /// <summary>
    /// Only the id and the model vary. The id decides whether two registrations in a game are the
    /// same player; a changed model does not make a new one.
    /// </summary>
    private static DeviceFacts Device(string id, string model = "PC") => new(id, 0, 1, 0, "English", model, "Linux", "1.0", null, null, null);

    /// <summary>
    /// Noon UTC, so small offsets such as +5 ms or -1000 ms stay on the same UTC day, while
    /// +86,400,000 ms lands at noon on the next one.
    /// </summary>
    private static readonly long Day0 = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public async Task A_new_database_gets_its_tables_and_version_and_a_reopened_one_keeps_its_data()
    {
        // The using block closes this store before the version is read and the database reopened,
        // so what is checked afterwards was read from the database and not from this instance's
        // memory.
        using (var store = await OpenStoreAsync())
            await store.EnsureGameAsync(3, "game", SecretHash.Create("s"), "{\"r\":0}", "{\"a\":1}", 1);
        Assert.Equal(CurrentVersion, await SchemaVersionAsync());

        var reopened = await StoreAsync();
        var game = Assert.Single(await reopened.GetGamesAsync());
        // The two settings texts differ so that a swap would show: EnsureGameAsync takes the
        // remote settings first and the game settings second.
        Assert.Equal((3, "game", "{\"a\":1}", "{\"r\":0}"), (game.Id, game.Name, game.GameSettings, game.RemoteSettings));
        // The secret is compared with regard to case: "s" matches and "S" does not.
        Assert.True(game.Secret.Matches("s"));
        Assert.False(game.Secret.Matches("S"));
        // Opening an up-to-date database again must leave the version as it was.
        Assert.Equal(CurrentVersion, await SchemaVersionAsync());
    }

    [Fact]
    public async Task A_database_of_the_first_version_is_migrated_and_keeps_its_rows()
    {
        await CreateFirstVersionAsync();
        // Proves the starting point. Without this check the test could pass on a database that was
        // already current and had nothing to migrate.
        Assert.Equal(1, await SchemaVersionAsync());

        // Opening the store runs the remaining migration steps. The writes that follow then show
        // that the migrated tables accept a game, a player and a lost answer.
        var store = await GameStoreAsync();
        var player = await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0);
        await store.AddLostAnswerAsync(1, new LostAnswer("updatePlayerProgress", 2));

        Assert.Equal(CurrentVersion, await SchemaVersionAsync());
        var totals = await store.GetTotalsAsync(1);
        // One lost answer for an upload of 2 steps counts as 1 answer and 2 steps.
        Assert.Equal((1L, 1L, 2L), (totals.Players, totals.LostProgressAnswers, totals.LostProgressSteps));
        Assert.True(player.IsNew);
    }

    [Fact]
    public async Task A_database_of_a_newer_server_is_refused()
    {
        (await OpenStoreAsync()).Dispose();
        // 99 stands for a version above CurrentVersion; the test holds only while the server knows
        // fewer steps than that.
        await SetSchemaVersionAsync(99);

        // Calls OpenStoreAsync and not StoreAsync, since no store comes back to be disposed. The
        // message has to name the version that was found.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(OpenStoreAsync);
        Assert.Contains("99", refused.Message);
    }

    [Fact]
    public async Task Games_keep_their_settings_ab_test_and_quality_settings()
    {
        var store = await GameStoreAsync();
        // Game 1 exists already from GameStoreAsync. Calling EnsureGameAsync again for the same id
        // replaces its secret and adds no second game, which the Assert.Single below relies on.
        await store.EnsureGameAsync(1, "game", SecretHash.Create("new secret"), "{\"ignored\":1}", "{\"ignored\":1}", 2);
        await store.SaveSettingsAsync(1, "{\"r\":1}", "{\"g\":2}", 3);
        await store.SaveAbTestAsync(1, 7, 3, 4);
        await store.SaveQualitySettingAsync(1, "Phone", 4);
        await store.SaveQualitySettingAsync(1, "Tablet", 2);
        // A null setting removes the model's entry, so only Phone is left in the dictionary.
        await store.SaveQualitySettingAsync(1, "Tablet", null);

        var game = Assert.Single(await store.GetGamesAsync());
        Assert.True(game.Secret.Matches("new secret"));
        Assert.Equal(("{\"r\":1}", "{\"g\":2}", 7, 3), (game.RemoteSettings, game.GameSettings, game.AbTestId, game.AbTestGroups));
        Assert.Equal(new Dictionary<string, int> { ["Phone"] = 4 }, game.QualitySettings);
    }

    [Fact]
    public async Task Concurrent_registrations_make_one_player_per_device_and_keep_its_id()
    {
        var store = await GameStoreAsync();

        // Task.WhenAll enumerates the query and so starts all 200 calls before awaiting them. The
        // next line does the same with 40 calls that share one device id.
        var distinct = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => store.RegisterPlayerAsync(1, Device($"d{i}"), 0, _ => 0, Day0)));
        var same = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => store.RegisterPlayerAsync(1, Device("shared"), 0, _ => 0, Day0)));
        // The same device a day later with another model: it must get its old id back and not
        // count as new.
        var later = await store.RegisterPlayerAsync(1, Device("shared", "Other PC"), 0, _ => 0, Day0 + 86_400_000);

        Assert.Equal(200, distinct.Select(p => p.PlayerId).Distinct().Count());
        Assert.All(distinct, p => Assert.True(p.IsNew));
        Assert.Single(same.Select(p => p.PlayerId).Distinct());
        // Exactly one of the 40 racing calls may report a new player. Two would mean that an
        // install is counted twice.
        Assert.Single(same, p => p.IsNew);
        Assert.Equal((same[0].PlayerId, false), (later.PlayerId, later.IsNew));
        // 200 distinct devices plus the shared one make 201 players.
        Assert.Equal(201, (await store.GetTotalsAsync(1)).Players);
        var days = await store.GetDailyActivityAsync(1, Day0 - 1000);
        // The first day has 201 active players, all installs. The next day has only the returning
        // shared device: 1 active, 0 installs. The days come oldest first.
        Assert.Equal([(201L, 201L), (1L, 0L)], days.Select(d => (d.ActivePlayers, d.Installs)));
    }

    [Fact]
    public async Task A_player_of_a_game_that_does_not_exist_fails_alone()
    {
        var store = await GameStoreAsync();

        // Not awaited yet, so the good write starts while this one may still be pending and the
        // two can meet in the store.
        var failing = store.RegisterPlayerAsync(99, Device("x"), 0, _ => 0, 5);
        var fine = store.AddPerformanceAsync(1, new PerformanceReport("PC", "Linux", 10, 60, 60), 5);

        await fine;
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => failing);
        // The refused registration left no player behind, and the performance report sent beside
        // it was stored once.
        Assert.Equal((0L, 1L), ((await store.GetTotalsAsync(1)).Players, (await store.GetTotalsAsync(1)).PerformanceReports));
    }

    [Fact]
    public async Task A_failing_write_among_many_at_once_fails_alone_and_the_others_are_stored_once()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;

        // queued together, so that the store may commit them as one group
        Task<bool> Step(int i) => store.AddProgressAsync(1, player, [new ProgressStep($"L{i:000}", 1, 10, 1)], Day0);
        // ToList matters: it starts the 60 writes now. A lazy query would not start them until
        // Concat is enumerated, after the failing call, which then would not sit in the middle.
        var before = Enumerable.Range(0, 60).Select(Step).ToList();
        var failing = store.RegisterPlayerAsync(99, Device("x"), 0, _ => 0, Day0);
        var after = Enumerable.Range(60, 60).Select(Step).ToList();

        Assert.All(await Task.WhenAll(before.Concat(after)), Assert.True);
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => failing);
        var totals = await store.GetTotalsAsync(1);
        // 60 + 60 steps under the names L000 to L119. Fewer than 120 would mean that the failure
        // took others with it, more that a retry stored some twice. The one player is the
        // registered one.
        Assert.Equal((1L, 120L), (totals.Players, totals.ProgressSteps));
    }

    [Fact]
    public async Task The_ab_group_follows_the_player_id_and_what_the_client_reports_is_counted()
    {
        var store = await GameStoreAsync();
        // The store passes the player's id to the function to get the group: an even id gives 1,
        // an odd id gives 2.
        var one = await store.RegisterPlayerAsync(1, Device("a"), 5, id => (int)(id % 2) + 1, Day0);
        var two = await store.RegisterPlayerAsync(1, Device("b"), 5, id => (int)(id % 2) + 1, Day0);
        Assert.True(await store.SaveReportedAbTestAsync(1, one.PlayerId, 5, (int)(one.PlayerId % 2) + 1, Day0));
        // An id 1000 above a registered one stands for an unknown player here and in other tests;
        // writes for it are refused with false or null.
        Assert.False(await store.SaveReportedAbTestAsync(1, one.PlayerId + 1000, 5, 1, Day0));

        var groups = await store.GetAbGroupsAsync(1);

        Assert.Equal(2, groups.Sum(g => g.AssignedPlayers));
        // Both players are assigned, but only the first reported its group. The refused report of
        // the unknown player must not be counted.
        Assert.Equal(1, groups.Sum(g => g.ReportedPlayers));
        Assert.All(groups, g => Assert.Equal(5, g.AbTestId));
        // The two ids must differ in parity, or both players would fall into one group and the row
        // count below would be 1.
        Assert.NotEqual(one.PlayerId % 2, two.PlayerId % 2);
        Assert.Equal(2, groups.Count);
    }

    [Fact]
    public async Task A_session_entry_is_stored_once_by_its_key_and_its_repeats_counted()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;
        SessionEntry Entry(string key, int seconds) => new($"{player}_{key}", seconds, "{}");

        // Keys 1 and 2 are new, and the second copy of 2 is a repeat within the same call: 2
        // added, 1 repeated. In the next call key 1 repeats across calls and key 3 is new.
        var first = await store.AddSessionEntriesAsync(1, player, [Entry("1", 30), Entry("2", 12), Entry("2", 12)], Day0);
        var again = await store.AddSessionEntriesAsync(1, player, [Entry("1", 30), Entry("3", 5)], Day0);
        var stranger = await store.AddSessionEntriesAsync(1, player + 1000, [Entry("4", 9)], Day0);

        Assert.Equal(new SessionEntriesOutcome(2, 1), first);
        Assert.Equal(new SessionEntriesOutcome(1, 1), again);
        // Null means that the player is unknown, which differs from an outcome whose counts are
        // zero.
        Assert.Null(stranger);
        var totals = await store.GetTotalsAsync(1);
        // 30 + 12 + 5 = 47 seconds: a repeat raises its own counter but adds no play time, neither
        // to the totals nor to the day.
        Assert.Equal((3L, 2L, 47L), (totals.SessionEntries, totals.RepeatedSessionEntries, totals.PlaySeconds));
        Assert.Equal(47, Assert.Single(await store.GetDailyActivityAsync(1, Day0 - 1000)).PlaySeconds);
    }

    [Fact]
    public async Task Concurrent_copies_of_one_entry_store_it_once()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;

        // Thirty calls race with the same key. One must win, and the other 29 must come back as
        // repeats instead of failing on the duplicate.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ =>
            store.AddSessionEntriesAsync(1, player, [new SessionEntry($"{player}_7", 10, "{}")], Day0)));

        Assert.Equal(1, outcomes.Sum(o => o!.Added));
        Assert.Equal(29, outcomes.Sum(o => o!.Repeated));
        var totals = await store.GetTotalsAsync(1);
        Assert.Equal((1L, 29L, 10L), (totals.SessionEntries, totals.RepeatedSessionEntries, totals.PlaySeconds));
    }

    [Fact]
    public async Task Acknowledgements_mark_a_key_once_and_count_repeats_and_strangers()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;
        await store.AddSessionEntriesAsync(1, player, [new($"{player}_1", 10, "{}"), new($"{player}_2", 20, "{}"), new($"{player}_3", 5, "{}")], Day0);

        // The outcome counts keys as acknowledged, repeated and unknown. Here 1 and 2 are marked
        // and the second 2 is a repeat. In the next call 2 is a repeat again and 999 matches no
        // entry.
        var first = await store.AcknowledgeSessionEntriesAsync(1, [$"{player}_1", $"{player}_2", $"{player}_2"], Day0);
        var again = await store.AcknowledgeSessionEntriesAsync(1, [$"{player}_2", $"{player}_999"], Day0);
        var together = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => store.AcknowledgeSessionEntriesAsync(1, [$"{player}_3"], Day0 + 5)));

        Assert.Equal(new AcknowledgementOutcome(2, 1, 0), first);
        Assert.Equal(new AcknowledgementOutcome(0, 1, 1), again);
        Assert.Equal((1, 19), (together.Sum(o => o.Acknowledged), together.Sum(o => o.Repeated)));
        var totals = await store.GetTotalsAsync(1);
        // Marked entries: 2 + 0 + 1 = 3. Repeats: 1 + 1 + 19 = 21. The unknown key is in neither
        // sum.
        Assert.Equal((3L, 21L), (totals.AcknowledgedSessionEntries, totals.RepeatedAcknowledgements));
    }

    [Fact]
    public async Task A_keyed_upload_adds_its_steps_once_per_player_and_key_even_when_sent_at_once()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;
        var other = (await store.RegisterPlayerAsync(1, Device("e"), 0, _ => 0, Day0)).PlayerId;
        // Two steps of one level: 2 attempts without a win in 50 seconds, then 1 attempt with a
        // win in 30. One upload is thus 2 steps, 3 attempts and 1 win.
        ProgressStep[] upload = [new("L001", 2, 50, 0), new("L001", 1, 30, 1)];

        // The outcome's flag says whether the upload was a repeat. The key counts per player, so
        // key "a" is new again for the other player.
        Assert.Equal(new KeyedProgressOutcome(false), await store.AddKeyedProgressAsync(1, player, "a", upload, Day0));
        Assert.Equal(new KeyedProgressOutcome(true), await store.AddKeyedProgressAsync(1, player, "a", upload, Day0));
        Assert.Equal(new KeyedProgressOutcome(false), await store.AddKeyedProgressAsync(1, other, "a", upload, Day0));
        Assert.Null(await store.AddKeyedProgressAsync(1, player + 1000, "b", upload, Day0));
        // twenty resends of one batch racing each other, as several nodes may take them
        var together = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => store.AddKeyedProgressAsync(1, player, "c", upload, Day0)));

        Assert.Equal(19, together.Count(o => o!.Repeated));
        var level = Assert.Single(await store.GetFunnelAsync(1));
        // The upload was stored three times: key "a" for each of the two players and key "c" once.
        // That gives 3 x 3 = 9 attempts, 3 wins, 2 players and 3 x 2 = 6 steps.
        Assert.Equal(("L001", 9L, 3L, 2L), (level.StepName, level.Attempts, level.Wins, level.Players));
        Assert.Equal(6, (await store.GetTotalsAsync(1)).ProgressSteps);
    }

    [Fact]
    public async Task Progress_and_legacy_sessions_add_up_and_lost_answers_count_their_duplicates()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;
        ProgressStep[] upload = [new("L001", 2, 50, 0), new("L001", 1, 30, 1)];

        Assert.True(await store.AddProgressAsync(1, player, upload, Day0));
        // the answer to this one was lost: the client sends it again, and both stay
        Assert.True(await store.AddProgressAsync(1, player, upload, Day0));
        // Records that an answer was lost, with the number of steps concerned. It removes nothing
        // from the progress already stored.
        await store.AddLostAnswerAsync(1, new LostAnswer("updatePlayerProgress", upload.Length));
        Assert.False(await store.AddProgressAsync(1, player + 1000, upload, Day0));
        Assert.True(await store.AddLegacySessionAsync(1, player, new LegacySession(40, 1, 2, 3), Day0));
        Assert.True(await store.AddLegacySessionAsync(1, player, new LegacySession(40, 1, 2, 3), Day0));
        await store.AddLostAnswerAsync(1, new LostAnswer("updateSession", 0));
        await store.AddLostAnswerAsync(1, new LostAnswer("updateSessionData", 1));
        Assert.False(await store.AddLegacySessionAsync(1, player + 1000, new LegacySession(40, 0, 0, 0), Day0));

        var totals = await store.GetTotalsAsync(1);
        // Without a key both copies count: 2 x 2 = 4 steps, 2 sessions and 2 x 40 = 80 seconds.
        // The writes for the unknown player add nothing.
        Assert.Equal((4L, 2L, 80L), (totals.ProgressSteps, totals.LegacySessions, totals.LegacySeconds));
        // All three lost answers are in the total, but only one of the two session answers counts
        // as legacy. The 2 lost steps are the upload's length.
        Assert.Equal((3L, 1L, 2L, 1L), (totals.LostAnswers, totals.LostProgressAnswers, totals.LostProgressSteps, totals.LostLegacyAnswers));
        var level = Assert.Single(await store.GetFunnelAsync(1));
        Assert.Equal(("L001", 6L, 2L, 1L), (level.StepName, level.Attempts, level.Wins, level.Players));
    }

    /// <summary>
    /// The median is taken over attempts, not rows. Seconds 1, 2 with counts 3, 1 are the attempts
    /// 1, 1, 1, 2, whose middle pair gives 1. Seconds 1, 2, 9 with counts 1, 1, 2 are 1, 2, 9, 9,
    /// giving (2 + 9) / 2 = 5.5, and the same rows in another order must give the same.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, new[] { 1 }, 5)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 1 }, 1.5)]
    [InlineData(new[] { 1, 2 }, new[] { 3, 1 }, 1)]
    [InlineData(new[] { 1, 2, 9 }, new[] { 1, 1, 2 }, 5.5)]
    [InlineData(new[] { 9, 1, 2 }, new[] { 2, 1, 1 }, 5.5)]
    [InlineData(new[] { 3, 3, 3 }, new[] { 1, 2, 1 }, 3)]
    public async Task The_funnel_median_counts_each_attempt_of_a_merged_step(int[] secondsPerAttempt, int[] counts, double median)
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;
        // a merged step of count n and d seconds stands for n attempts of d / n seconds
        var steps = secondsPerAttempt.Zip(counts, (s, n) => new ProgressStep("L002", n, s * n, 0)).ToList();
        await store.AddProgressAsync(1, player, steps, Day0);
        // A step with count 0 has no attempts to take a median of. It must still appear in the
        // funnel, with 0, and not fail on a division by its count.
        await store.AddProgressAsync(1, player, [new ProgressStep("L003", 0, 0, 0)], Day0);

        var funnel = await store.GetFunnelAsync(1);

        Assert.Equal(median, funnel.Single(r => r.StepName == "L002").MedianSeconds, 6);
        Assert.Equal(0, funnel.Single(r => r.StepName == "L003").MedianSeconds);
    }

    [Fact]
    public async Task The_funnel_sorts_game_start_then_levels_by_number()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;
        // Stored out of order on purpose. Bonus has no level number and must come last, although a
        // plain sort by name would put it first.
        string[] names = ["L012", "Bonus", "L007", "GameStart", "L100"];
        await store.AddProgressAsync(1, player, names.Select(n => new ProgressStep(n, 1, 10, 1)).ToList(), Day0);

        var funnel = await store.GetFunnelAsync(1);

        Assert.Equal(["GameStart", "L007", "L012", "L100", "Bonus"], funnel.Select(r => r.StepName));
    }

    [Fact]
    public async Task Payments_attributes_and_performance_are_kept_and_summed_per_day_and_device()
    {
        var store = await GameStoreAsync();
        var player = (await store.RegisterPlayerAsync(1, Device("d"), 0, _ => 0, Day0)).PlayerId;

        Assert.True(await store.AddPaymentAsync(1, player, new PaymentReport(false, "receipt-1", "0.99", "EUR", true), Day0));
        Assert.True(await store.AddPaymentAsync(1, player, new PaymentReport(true, "receipt-2", null, null, false), Day0 + 86_400_000));
        Assert.False(await store.AddPaymentAsync(1, player + 1000, new PaymentReport(true, "r", null, null, false), Day0));
        Assert.True(await store.SavePushTokenAsync(1, player, "token", Day0));
        Assert.True(await store.SaveAdvertiserIdAsync(1, player, "ad", Day0));
        Assert.False(await store.SavePushTokenAsync(1, player + 1000, "token", Day0));
        await store.AddPerformanceAsync(1, new PerformanceReport("Phone", "Android", 4, 30, 55), Day0);
        await store.AddPerformanceAsync(1, new PerformanceReport("Phone", "Android", 6, 40, 58), Day0);
        await store.AddPerformanceAsync(1, new PerformanceReport("PC", "Linux", 10, 60, 60), Day0);

        var payments = await store.GetPaymentsAsync(1, 10);
        // Newest payment first. The receipt comes back only as its hash, and a missing price stays
        // null instead of turning into zero or an empty text.
        Assert.Equal([(true, PaymentRow.HashOf("receipt-2"), (string?)null), (false, PaymentRow.HashOf("receipt-1"), "0.99")],
            payments.Select(p => (p.IsSubscription, p.ReceiptHash, p.Price)));
        // One payment on each of two days. The second day appears through the payment alone, since
        // the player was registered only on the first.
        Assert.Equal([1L, 1L], (await store.GetDailyActivityAsync(1, Day0 - 1000)).Select(d => d.Payments));
        var phone = (await store.GetDeviceQualityAsync(1))[0];
        // Averages over the two phone reports: (4 + 6) / 2 = 5, (30 + 40) / 2 = 35 and (55 + 58) /
        // 2 = 56.5. Both carry the same time, so the latest setting, 6, has to follow the order of
        // arrival.
        Assert.Equal(("Phone", 2L, 6, 5.0, 35.0, 56.5), (phone.DeviceModel, phone.Reports, phone.LatestQualitySetting, phone.AverageQualitySetting, phone.AverageInitialFps, phone.AverageFinalFps));
    }

    [Fact]
    public async Task A_player_belongs_to_its_game_and_one_device_id_in_two_games_is_two_players()
    {
        var store = await GameStoreAsync();
        await store.EnsureGameAsync(2, "other", SecretHash.Create("t"), "{}", "{}", 1);
        var mine = (await store.RegisterPlayerAsync(1, Device("shared"), 0, _ => 0, Day0)).PlayerId;
        var theirs = (await store.RegisterPlayerAsync(2, Device("shared"), 0, _ => 0, Day0)).PlayerId;
        Assert.NotEqual(mine, theirs);
        // Registering in game 2 must not have taken over the device's player in game 1.
        Assert.Equal(mine, (await store.RegisterPlayerAsync(1, Device("shared"), 0, _ => 0, Day0)).PlayerId);

        // every write naming game 1's player in game 2's name is refused and stores nothing
        Assert.Null(await store.AddSessionEntriesAsync(2, mine, [new SessionEntry("k", 10, "{}")], Day0));
        Assert.False(await store.AddLegacySessionAsync(2, mine, new LegacySession(10, 0, 0, 0), Day0));
        Assert.False(await store.AddProgressAsync(2, mine, [new ProgressStep("Level1", 1, 10, 1)], Day0));
        Assert.False(await store.AddPaymentAsync(2, mine, new PaymentReport(false, "r", "1.00", "EUR", true), Day0));
        Assert.False(await store.SavePushTokenAsync(2, mine, "token", Day0));
        Assert.False(await store.SaveReportedAbTestAsync(2, mine, 3, 1, Day0));
        Assert.False(await store.SaveAdvertiserIdAsync(2, mine, "ad", Day0));
        foreach (var game in new[] { 1, 2 })
        {
            var totals = await store.GetTotalsAsync(game);
            Assert.Equal((1L, 0L, 0L, 0L, 0L), (totals.Players, totals.SessionEntries, totals.LegacySessions, totals.ProgressSteps, totals.Payments));
            Assert.Equal(0, (await store.GetAbGroupsAsync(game)).Sum(g => g.ReportedPlayers));
        }

        // and a key of game 1 is unknown to game 2's acknowledgements
        Assert.NotNull(await store.AddSessionEntriesAsync(1, mine, [new SessionEntry("k", 10, "{}")], Day0));
        // The key "k" exists, but in game 1, so for game 2 it counts as unknown and game 1's entry
        // stays unacknowledged.
        Assert.Equal(new AcknowledgementOutcome(0, 0, 1), await store.AcknowledgeSessionEntriesAsync(2, ["k"], Day0));
        Assert.Equal(0, (await store.GetTotalsAsync(1)).AcknowledgedSessionEntries);
    }
}
