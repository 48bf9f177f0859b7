/*
 * Exercises session reporting from the game's side: a test scripts the server's answers, starts
 * the SDK, steps played time, and ends a stretch of play by pausing, losing focus or quitting.
 * Played seconds and counted ads become keyed entries in the preferences, which are posted to the
 * report endpoint; accepted keys then go out in a separate acknowledgement. The tests compare the
 * requests the loopback server received with what the preferences still hold. A test that needs
 * seeded preferences or another mode must fill the store and call Use before Start, because Use
 * disposes the earlier run together with its script.
 */
using System.Text.Json;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

public sealed class SessionReportingTests : ReportingTestBase
{
    private const string Report = "updateSessionData";
    private const string Acknowledge = "updateSessionDataSuccess";
    /// <summary>
    /// Holds the entries that still await delivery, as JSON text. Once they are delivered it reads
    /// "{}" and not an empty string, which is what the tests compare with.
    /// </summary>
    private const string SentKey = "gmSentImpressionData";
    /// <summary>
    /// Holds the keys of accepted entries whose acknowledgement has not yet succeeded, joined by
    /// commas. It is empty when nothing is left to acknowledge.
    /// </summary>
    private const string KeysKey = "gmUpdatedSessionDataKeys";


    /// <summary>The entries a report carried: key, seconds and impression text.</summary>
    private static (string Key, int Seconds, string Impressions)[] Entries(GmRequest request)
    {
        // The sessionData field is itself JSON text, so it is parsed a second time here. The
        // entries must be copied out by ToArray before the method returns, since the using
        // disposes the document and a lazy query would then read from a disposed one.
        using var document = JsonDocument.Parse(request["sessionData"]!);
        return document.RootElement.GetProperty("impressionDataList").EnumerateArray()
            .Select(static e => (e.GetProperty("k").GetString()!, e.GetProperty("d").GetInt32(), e.GetProperty("i").GetString()!))
            .ToArray();
    }

    /// <summary>
    /// Flattens the reports in order of arrival, so an entry that was sent again after a failure
    /// counts twice here. Use it where the reports are expected to succeed the first time.
    /// </summary>
    private int[] SecondsSent() => Gm.To(Report).SelectMany(Entries).Select(static e => e.Seconds).ToArray();

    /// <summary>Waits until no report, acknowledgement or retry is left to run.</summary>
    private bool Settle() => Gm.Gm.StepUntil(() =>
        Gm.Gm.Transport.Posted.All(static r => r.IsDone) && !Gm.Reporting.SessionReporting.IsReportInProgress
        && !Tovra.Gm.Utils.CoroutineController.IsCoroutineRunning("TovGmSessionReportingNotifyServerWithKeysRoutine"));

    /// <summary>
    /// Pausing ends a stretch of play and triggers a report at once, so tests use it to avoid
    /// waiting for the 30-second interval.
    /// </summary>
    private void Pause(bool paused) => Gm.Gm.Host.Pause(paused);

    private void Focus(bool focused) => Gm.Gm.Host.Focus(focused);

    [Fact]
    public void With_nothing_stored_the_first_report_makes_no_request_and_the_interval_reports_30_seconds_of_play()
    {
        Assert.True(Gm.Start());
        Gm.StepSeconds(5);
        Assert.Empty(Gm.To(Report));

        // 5 + 26 = 31 seconds, just past the first interval. The accepted range of 29 to 31 leaves
        // room for how frames fall around it.
        Gm.StepSeconds(26);
        Assert.True(Gm.StepUntilReceived(Report));
        var (key, seconds, impressions) = Assert.Single(Entries(Gm.To(Report)[0]));
        Assert.InRange(seconds, 29, 31);
        Assert.Equal("{}", impressions);
        // A key starts with the player id and the server time in seconds. The run starts at
        // 1780315200, so leaving out the last two digits keeps the check valid for the first 100
        // seconds.
        Assert.StartsWith("42_17803152", key, StringComparison.Ordinal);
        var sent = Gm.To(Report)[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData"], sent.FieldNames);
        // The timeout is read from the client's posted request. The leading slash and EndsWith
        // keep the acknowledgement endpoint out, whose name merely begins with the same text.
        Assert.Equal(10, Gm.Gm.Transport.Posted.First(static r => r.Url.EndsWith("/updateSessionData", StringComparison.Ordinal)).TimeoutSeconds);

        Assert.True(Settle());
        var ack = Assert.Single(Gm.To(Acknowledge));
        Assert.Equal(key, ack["keys"]);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "keys"], ack.FieldNames);
        Assert.Equal("{}", Gm.Prefs.GetString(SentKey));
        Assert.Equal("", Gm.Prefs.GetString(KeysKey));
    }

    [Fact]
    public void Twelve_seconds_stored_by_an_earlier_run_become_one_entry_at_initialization()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("gmSessionDuration", 12);
        Use(new ReportingGm(prefs));
        Assert.True(Gm.Start());
        // No play is stepped first: the stored 12 seconds are enough for the report made at
        // initialization.
        Assert.True(Gm.StepUntilReceived(Report));
        var (_, seconds, impressions) = Assert.Single(Entries(Gm.To(Report)[0]));
        Assert.Equal(12, seconds);
        Assert.Equal("{}", impressions);
        Assert.True(Settle());
        // The stored counter must be back at zero once its seconds are in an entry, or the next
        // run would report the same 12 seconds again.
        Assert.Equal(0, Gm.Prefs.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void Three_banners_and_an_interstitial_aggregate_to_two_impression_kinds_sent_with_the_next_entry()
    {
        Assert.True(Gm.Start());
        Gm.Run(() =>
        {
            var reporting = Gm.Reporting;
            reporting.SaveAdWatched(AdFormat.Banner);
            reporting.SaveAdWatched(AdFormat.Interstitial);
            reporting.SaveAdWatched(AdFormat.Banner);
            reporting.SaveAdWatched(AdFormat.Banner);
            reporting.SaveAdWatched(AdFormat.Native);
            reporting.SaveAdWatched(AdFormat.None);
        });
        // The three banners merge into one item with c 3, and the interstitial is stored under
        // "Fullscreen". Items stand in the order their kind was first seen, which matters because
        // the whole text is compared. Native and None leave no item, just a log line.
        const string aggregate = "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0,\"v\":\"\"},"
            + "{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Fullscreen\",\"c\":1,\"r\":0,\"v\":\"\"}]}";
        Assert.Equal(aggregate, Gm.Prefs.GetString("gmRawImpressionData"));
        Assert.Contains("[TovGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: Native", Gm.Texts);
        Assert.Contains("[TovGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: None", Gm.Texts);

        Gm.StepSeconds(3);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report));
        Assert.Equal(aggregate, Assert.Single(Entries(Gm.To(Report)[0])).Impressions);
        // Moving the impressions into an entry resets the raw store, so they cannot be sent again
        // with a later entry.
        Assert.Equal("{}", Gm.Prefs.GetString("gmRawImpressionData"));
    }

    [Fact]
    public void A_failed_report_is_sent_again_with_the_next_one_in_one_text_and_both_keys_are_acknowledged_in_order()
    {
        // Then scripts the answer to one request; after it the standing "accepted" answer applies
        // again, so the second report succeeds.
        Gm.Script.Then(Report, GmAnswer.Status(500, "boom"));
        Assert.True(Gm.Start());
        Gm.StepSeconds(4);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report));
        // A completed post does not yet show that the SDK has handled the failure, so the test
        // waits for the log line before it resumes play.
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("ReportSessionForNewMarketing FAILED!\nresponseCode: 500")));
        Pause(false);
        Gm.StepSeconds(3);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());

        var both = Entries(Gm.To(Report)[1]);
        // The 4 seconds that failed stay in the store and the 3 new ones are added behind them, so
        // the second request carries both, oldest first.
        Assert.Equal([4, 3], both.Select(static e => e.Seconds));
        Assert.Equal(string.Join(',', both.Select(static e => e.Key)), Gm.To(Acknowledge)[^1]["keys"]);
        Assert.Equal("{}", Gm.Prefs.GetString(SentKey));
    }

    [Fact]
    public void A_failed_acknowledgement_keeps_its_keys_and_the_next_one_sends_them_all()
    {
        Gm.Script.Then(Acknowledge, GmAnswer.NoResponse);
        Assert.True(Gm.Start());
        Gm.StepSeconds(2);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Acknowledge));
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("NotifyServer FAILED!\nresponseCode: 0")));
        // Taken after the failure is logged and before the second report adds its own key; the
        // later checks need the first key alone.
        var first = Gm.Prefs.GetString(KeysKey);
        Assert.NotEqual("", first);

        Pause(false);
        Gm.StepSeconds(2);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        var keys = Gm.To(Acknowledge).Select(static r => r["keys"]!).ToArray();
        Assert.Equal(first, keys[0]);
        // The last acknowledgement is examined, not the second, so the check also holds if the
        // first key was sent again on its own in between.
        Assert.StartsWith(first + ",", keys[^1], StringComparison.Ordinal);
        Assert.Equal(2, keys[^1].Split(',').Length);
        Assert.Equal("", Gm.Prefs.GetString(KeysKey));
    }

    [Fact]
    public void Keys_accepted_while_an_acknowledgement_is_in_flight_stay_and_are_acknowledged_next()
    {
        using var hold = new ManualResetEventSlim();
        var acknowledgements = 0;
        // The handler blocks while the test goes on stepping frames, hence the Interlocked
        // counter. The 20-second limit keeps a failing test from hanging the server for good.
        Gm.Script.Always(Acknowledge, _ =>
        {
            // the first acknowledgement is answered only once the second report has been accepted
            if (Interlocked.Increment(ref acknowledgements) == 1)
                hold.Wait(TimeSpan.FromSeconds(20));
            return GmAnswer.Accepted();
        });
        Assert.True(Gm.Start());
        Gm.StepSeconds(2);
        Pause(true);
        // StepUntilReceived would not do here: it also waits for every post to complete, and this
        // acknowledgement stays open until hold is set.
        Assert.True(Gm.Gm.StepUntil(() => Gm.To(Acknowledge).Count == 1));
        var firstKey = Gm.To(Acknowledge)[0]["keys"]!;
        Pause(false);
        Gm.StepSeconds(2);
        Pause(true);
        // Two parts mean the second key was stored beside the first one, which is still in flight.
        // An empty text splits into one part, so it cannot pass for two keys.
        Assert.True(Gm.Gm.StepUntil(() => Gm.Prefs.GetString(KeysKey).Split(',').Length == 2));
        hold.Set();

        Assert.True(Gm.Gm.StepUntil(() => Gm.Prefs.GetString(KeysKey).Length == 0 && Gm.To(Acknowledge).Count == 2));
        Assert.True(Settle());
        var sent = Gm.To(Acknowledge).Select(static r => r["keys"]).ToArray();
        Assert.Equal(2, sent.Length);
        Assert.Equal(firstKey, sent[0]);
        Assert.NotEqual(firstKey, sent[1]);
        // Success removes just the keys that were sent. Clearing the whole store would lose the
        // second key, and not removing the first would send "first,second" here.
        Assert.DoesNotContain(",", sent[1], StringComparison.Ordinal);
        Assert.Equal("", Gm.Prefs.GetString(KeysKey));
    }

    [Fact]
    public void A_pause_followed_by_a_focus_loss_reports_once_and_time_out_of_play_is_never_counted()
    {
        Assert.True(Gm.Start());
        Gm.StepSeconds(5);
        Pause(true);
        Focus(false);
        Assert.True(Gm.StepUntilReceived(Report));
        // away for two minutes: the 30-second reports find nothing played
        Gm.StepSeconds(120);
        Assert.True(Settle());
        Assert.Single(Gm.To(Report));
        Pause(false);
        Focus(true);
        Gm.StepSeconds(7);
        // Losing focus without a pause ends the stretch of play as well and brings the second
        // report.
        Focus(false);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        var seconds = SecondsSent();
        Assert.Equal(2, seconds.Length);
        Assert.InRange(seconds[0], 5, 6);
        // Exactly the 7 seconds since the return; had the two minutes away been counted, this
        // would be 127.
        Assert.Equal(7, seconds[1]);
    }

    [Fact]
    public void Two_entries_made_within_one_second_get_different_keys_and_both_count()
    {
        Gm.Script.Then(Report, GmAnswer.Status(503));
        Assert.True(Gm.Start());
        Gm.StepSeconds(2);
        Pause(true);
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("ReportSessionForNewMarketing FAILED!")));
        // half a second later, in the same second of the server's clock as a rule
        Pause(false);
        // The 0.52 seconds are reported as 1 second. The first entry is still stored because its
        // report got a 503, so both entries meet in the second request and their keys can be
        // compared.
        Gm.StepSeconds(0.52);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        var entries = Entries(Gm.To(Report)[1]);
        Assert.Equal([2, 1], entries.Select(static e => e.Seconds));
        // The key is what an acknowledgement names, so two entries sharing one could not be told
        // apart.
        Assert.NotEqual(entries[0].Key, entries[1].Key);
    }

    [Fact]
    public void Time_since_the_last_report_is_kept_at_quit_and_sent_by_the_next_run()
    {
        Assert.True(Gm.Start());
        Gm.StepSeconds(7);
        Gm.Gm.Host.Quit();
        // Seven seconds are short of the first interval, and quitting stores the time instead of
        // posting it.
        Assert.Empty(Gm.To(Report));
        Assert.Equal(7, Gm.Prefs.GetInt("gmSessionDuration"));

        // The new run shares the preferences and nothing else, so the 7 seconds can reach it
        // through the stored counter alone.
        using var next = new ReportingGm(Gm.Prefs);
        Assert.True(next.Start());
        Assert.True(next.StepUntilReceived(Report));
        Assert.Equal(7, Assert.Single(Entries(next.To(Report)[0])).Seconds);
    }

    /// <summary>
    /// Three ways to be unreadable: text cut off in the middle of a value, valid JSON of the wrong
    /// shape, and the right shape with a null entry.
    /// </summary>
    [Theory]
    [InlineData("{\"impressionDataList\":[{\"k\":\"42_1\",\"d\":")]
    [InlineData("[\"not\",\"a container\"]")]
    [InlineData("{\"impressionDataList\":[null]}")]
    public void An_unreadable_stored_entry_text_is_moved_aside_and_reporting_goes_on(string text)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(SentKey, text);
        // Gives the first report something to send, so the test can see that reporting survives
        // the bad text.
        prefs.SetInt("gmSessionDuration", 9);
        Use(new ReportingGm(prefs));
        Assert.True(Gm.Start());
        Assert.True(Gm.StepUntilReceived(Report));

        Assert.Equal(text, prefs.GetString(SentKey + ".corrupt"));
        Assert.Contains(Gm.Gm.Errors, static l => l.Text.StartsWith("[TovGmSessionReporting] : Stored \"gmSentImpressionData\" can NOT be read", StringComparison.Ordinal));
        Assert.Equal([9], SecondsSent());
        // the report is not stuck: the next one goes out
        Gm.StepSeconds(3);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        // This message would show that the first report never released its running state after
        // meeting the bad text.
        Assert.DoesNotContain(Gm.Texts, static t => t.Contains("Task Is Already Running!", StringComparison.Ordinal));
    }

    /// <summary>
    /// The HTTP status alone does not count as success: one body is not JSON, the other is JSON
    /// with a negative return code. Both are handled like a failed request.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"ServerReturnCode\":-1}")]
    public void A_200_without_a_success_envelope_keeps_the_entries_for_the_retry(string body)
    {
        Gm.Script.Then(Report, GmAnswer.Ok(body));
        Assert.True(Gm.Start());
        Gm.StepSeconds(3);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report));
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("ReportSessionForNewMarketing FAILED!\nresponseCode: 200")));
        Assert.Contains("\"d\":3", Gm.Prefs.GetString(SentKey), StringComparison.Ordinal);
        Assert.Empty(Gm.To(Acknowledge));

        // The game is still paused and about 13.5 seconds have passed since the start, short of
        // the 30-second interval, so the second request comes from the retry. It repeats the same
        // entries under the same keys.
        Gm.StepSeconds(10.5);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        Assert.Equal(Entries(Gm.To(Report)[0]), Entries(Gm.To(Report)[1]));
        Assert.Equal("{}", Gm.Prefs.GetString(SentKey));
    }

    [Fact]
    public void In_legacy_mode_a_report_posts_the_totals_once_and_leaves_stored_entries_alone()
    {
        var prefs = new MemoryPreferences();
        // An entry left over from the other mode. Legacy reports neither send nor clear it, so it
        // must come through unchanged.
        const string pending = "{\"impressionDataList\":[{\"k\":\"42_1780000000\",\"d\":5,\"i\":\"{}\"}]}";
        prefs.SetString(SentKey, pending);
        Use(new ReportingGm(prefs, legacy: true));
        Assert.True(Gm.Start());
        Gm.Run(() =>
        {
            Gm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
            Gm.Reporting.SaveAdWatched(AdFormat.Banner);
            Gm.Reporting.SaveAdWatched(AdFormat.Banner);
        });
        Gm.StepSeconds(6);
        Pause(true);
        Assert.True(Gm.StepUntilReceived("updateSession"));
        var sent = Assert.Single(Gm.To("updateSession"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched"], sent.FieldNames);
        Assert.Equal(["42", "6", "1", "0", "2"], new[] { sent["playerId"]!, sent["duration"]!, sent["rewardedWatched"]!, sent["interstitialWatched"]!, sent["bannerWatched"]! });
        // Single also proves that the totals were posted once. The "/updateSession" ending does
        // not match the "/updateSessionData" endpoints.
        Assert.Equal(0, Gm.Gm.Transport.Posted.Single(static r => r.Url.EndsWith("/updateSession", StringComparison.Ordinal)).TimeoutSeconds);
        Assert.Empty(Gm.To(Report));
        Assert.Equal(pending, prefs.GetString(SentKey));
        Assert.Equal(0, prefs.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void A_retry_that_finds_its_entries_already_delivered_leaves_the_30_second_reports_running()
    {
        Gm.Script.Then(Report, GmAnswer.Status(500));
        Assert.True(Gm.Start());
        Gm.StepSeconds(3);
        Pause(true);
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("ReportSessionForNewMarketing FAILED!")));
        // the next report delivers the failed entry with its own before the retry comes
        Pause(false);
        Gm.StepSeconds(2);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        Pause(false);
        // Nine more seconds carry the run past the time of the retry, which took 10.5 seconds at
        // most in the test above. The count stays at 2 because the retry finds nothing left to
        // send.
        Gm.StepSeconds(9);
        Assert.Equal(2, Gm.To(Report).Count);

        Gm.StepSeconds(31);
        Assert.True(Gm.StepUntilReceived(Report, 3));
        // The interval may end anywhere in the 9 + 31 = 40 seconds played since the last report,
        // hence the wide range. Single shows that no delivered entry came back.
        Assert.InRange(Entries(Gm.To(Report)[2]).Single().Seconds, 29, 41);
    }

    /// <summary>
    /// Counts what the client has posted, whether or not the server has received it, so a check
    /// that nothing went out also catches a request still on its way.
    /// </summary>
    private int PostedReports() => Gm.Gm.Transport.Posted.Count(static r => r.Url.EndsWith("/updateSessionData", StringComparison.Ordinal));

    /// <summary>
    /// Unlike a 500 or 503, these answers end the entry's life: it is not retried but moved out of
    /// the pending store, so that it cannot hold up later reports.
    /// </summary>
    [Theory]
    [InlineData(400, 1)]
    [InlineData(401, 2)]
    [InlineData(413, 3)]
    public void A_final_refusal_is_set_aside_once_and_the_30_second_reports_go_on(int status, int code)
    {
        Gm.Script.Then(Report, GmAnswer.Status(status, "{\"ServerReturnCode\":" + code + "}"));
        Assert.True(Gm.Start());
        Gm.StepSeconds(4);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report));
        Assert.True(Settle());
        var refused = Gm.To(Report)[0]["sessionData"];
        Pause(false);

        // Long enough for a retry to have shown itself, yet short of the 30-second interval. The 6
        // seconds that follow make 31 and bring the next regular report.
        Gm.StepSeconds(25);
        Assert.Equal(1, PostedReports());
        Gm.StepSeconds(6);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());

        Assert.Contains(Gm.Gm.Errors, l => l.Text.Contains("updateSessionData", StringComparison.Ordinal) && l.Text.Contains("ServerReturnCode " + code, StringComparison.Ordinal));
        // The refused text is kept exactly as it was sent, under its own key, while the next
        // report carries just the new play.
        Assert.Equal(refused, Gm.Prefs.GetString(SentKey + ".refused"));
        var next = Assert.Single(Entries(Gm.To(Report)[1]));
        Assert.InRange(next.Seconds, 29, 32);
        Assert.Equal("{}", Gm.Prefs.GetString(SentKey));
        Assert.Equal(next.Key, Gm.To(Acknowledge)[^1]["keys"]);
    }

    [Fact]
    public void A_report_for_a_player_the_server_forgot_initializes_again_and_goes_under_the_new_player()
    {
        Gm.Script.Then(Report, GmAnswer.Status(400, "{\"ServerReturnCode\":4}"));
        Assert.True(Gm.Start());
        // Must follow Start, or the first initialization would already get player 77. From here
        // on, a repeated initialization receives the new id.
        Gm.Script.Always("initialize", GmAnswer.Initialize(playerId: 77, gameSettings: "{}"));
        Gm.StepSeconds(4);
        Pause(true);
        Assert.True(Gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());

        Assert.Equal(2, Gm.To("initialize").Count);
        // The entries go out unchanged, keys included, so a key keeps the id it was made with; the
        // new player shows in the playerId field.
        Assert.Equal(Entries(Gm.To(Report)[0]), Entries(Gm.To(Report)[1]));
        Assert.Equal("77", Gm.To(Report)[1]["playerId"]);
        Assert.Equal("{}", Gm.Prefs.GetString(SentKey));
        Assert.False(Gm.Prefs.HasKey(SentKey + ".refused"));
    }

    [Fact]
    public void Impressions_stored_by_an_earlier_run_are_merged_with_this_runs()
    {
        var prefs = new MemoryPreferences();
        const string earlier = "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":2,\"r\":0.5,\"v\":\"\"}]}";
        prefs.SetString("gmRawImpressionData", earlier);
        // Without the controller the test can act between waking the services and initializing
        // them.
        Use(new ReportingGm(prefs, controller: false));
        // ads watched before this run's initialization (offline, or while it runs)
        Gm.Start(initialize: false);
        Gm.Run(() =>
        {
            Gm.Reporting.SaveAdWatched(AdFormat.Banner);
            Gm.Reporting.SaveAdWatched(AdFormat.Interstitial);
        });
        // The stored 2 banners and the new one make 3, and the earlier r of 0.5 is kept. The
        // interstitial has no earlier item, so it is appended.
        const string merged = "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0.5,\"v\":\"\"},"
            + "{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Fullscreen\",\"c\":1,\"r\":0,\"v\":\"\"}]}";
        Assert.Equal(merged, Gm.Prefs.GetString("gmRawImpressionData"));

        Gm.Gm.Initialize();
        Assert.True(Gm.StepUntilReceived(Report));
        Assert.Equal(merged, Assert.Single(Entries(Gm.To(Report)[0])).Impressions);
    }

    /// <summary>
    /// The first value is the hosts' start time multiplied by 1000. The second, read as
    /// milliseconds, is the last second of the year 9999: a date that can still be represented, but
    /// is refused all the same.
    /// </summary>
    [Theory]
    [InlineData(1_780_315_200_000_000)]
    [InlineData(253_402_300_799_000)]
    public void A_server_time_out_of_range_is_refused_and_the_session_reports_go_on(long serverTime)
    {
        Gm.Script.Always("initialize", GmAnswer.Initialize(playerId: ReportingGm.PlayerId, gameSettings: "{\"trackProgress\":true}", serverTime: serverTime, settings: "{}"));
        Assert.True(Gm.Start());

        Assert.Contains(Gm.Gm.Errors, static l => l.Text.Contains("[TovGm] [ServerTime]: Server Time ", StringComparison.Ordinal) && l.Text.Contains("is refused", StringComparison.Ordinal));
        Gm.StepSeconds(31);
        // With the server's time refused, the SDK's time equals the host's clock. That clock
        // starts at the same moment, so the key below has the usual digits.
        Assert.Equal(Gm.Gm.Runtime.Time.UtcNow, Gm.Run(static () => TovGm.ServerTimeNow));
        Assert.True(Gm.StepUntilReceived(Report));
        Assert.True(Settle());
        var (key, seconds, _) = Assert.Single(Entries(Gm.To(Report)[0]));
        Assert.InRange(seconds, 29, 32);
        Assert.StartsWith("42_17803152", key, StringComparison.Ordinal);
        Assert.NotEmpty(Gm.To(Acknowledge));
    }

    [Fact]
    public void A_new_entry_goes_out_only_once_it_is_written()
    {
        var prefs = new HeldPreferences();
        Use(new ReportingGm(prefs));
        Assert.True(Gm.Start());
        // Set after Start so that initialization is not affected, and before the pause that
        // creates the entry.
        prefs.Held = true;
        Gm.StepSeconds(3);
        Pause(true);
        Gm.StepSeconds(2);

        Assert.Equal(0, PostedReports());
        // The entry can already be read back from the preferences while no request has been
        // posted, so being readable is not what releases the report.
        Assert.Contains("\"d\":3", prefs.GetString(SentKey), StringComparison.Ordinal);
        prefs.Held = false;
        Assert.True(Gm.StepUntilReceived(Report));
        Assert.Equal(3, Assert.Single(Entries(Gm.To(Report)[0])).Seconds);
    }
}
