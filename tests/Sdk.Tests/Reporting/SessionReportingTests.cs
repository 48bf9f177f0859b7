using System.Text.Json;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

public sealed class SessionReportingTests : IDisposable
{
    private const string Report = "updateSessionData";
    private const string Acknowledge = "updateSessionDataSuccess";
    private const string SentKey = "gmSentImpressionData";
    private const string KeysKey = "gmUpdatedSessionDataKeys";
    private ReportingGm _gm = new();

    public void Dispose() => _gm.Dispose();

    private void Use(ReportingGm gm)
    {
        _gm.Dispose();
        _gm = gm;
    }

    /// <summary>The entries a report carried: key, seconds and impression text.</summary>
    private static (string Key, int Seconds, string Impressions)[] Entries(GmRequest request)
    {
        using var document = JsonDocument.Parse(request["sessionData"]!);
        return document.RootElement.GetProperty("impressionDataList").EnumerateArray()
            .Select(static e => (e.GetProperty("k").GetString()!, e.GetProperty("d").GetInt32(), e.GetProperty("i").GetString()!))
            .ToArray();
    }

    private int[] SecondsSent() => _gm.To(Report).SelectMany(Entries).Select(static e => e.Seconds).ToArray();

    /// <summary>Waits until no report, acknowledgement or retry is left to run.</summary>
    private bool Settle() => _gm.Gm.StepUntil(() =>
        _gm.Gm.Transport.Posted.All(static r => r.IsDone) && !_gm.Reporting.SessionReporting.IsReportInProgress
        && !Tovra.Gm.Utils.CoroutineController.IsCoroutineRunning("TovGmSessionReportingNotifyServerWithKeysRoutine"));

    private void Pause(bool paused) => _gm.Gm.Host.Pause(paused);

    private void Focus(bool focused) => _gm.Gm.Host.Focus(focused);

    [Fact]
    public void With_nothing_stored_the_first_report_makes_no_request_and_the_interval_reports_30_seconds_of_play()
    {
        Assert.True(_gm.Start());
        _gm.StepSeconds(5);
        Assert.Empty(_gm.To(Report));

        _gm.StepSeconds(26);
        Assert.True(_gm.StepUntilReceived(Report));
        var (key, seconds, impressions) = Assert.Single(Entries(_gm.To(Report)[0]));
        Assert.InRange(seconds, 29, 31);
        Assert.Equal("{}", impressions);
        Assert.StartsWith("42_17803152", key, StringComparison.Ordinal);
        var sent = _gm.To(Report)[0];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData"], sent.FieldNames);
        Assert.Equal(10, _gm.Gm.Transport.Posted.First(static r => r.Url.EndsWith("/updateSessionData", StringComparison.Ordinal)).TimeoutSeconds);

        Assert.True(Settle());
        var ack = Assert.Single(_gm.To(Acknowledge));
        Assert.Equal(key, ack["keys"]);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "keys"], ack.FieldNames);
        Assert.Equal("{}", _gm.Prefs.GetString(SentKey));
        Assert.Equal("", _gm.Prefs.GetString(KeysKey));
    }

    [Fact]
    public void Twelve_seconds_stored_by_an_earlier_run_become_one_entry_at_initialization()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("gmSessionDuration", 12);
        Use(new ReportingGm(prefs));
        Assert.True(_gm.Start());
        Assert.True(_gm.StepUntilReceived(Report));
        var (_, seconds, impressions) = Assert.Single(Entries(_gm.To(Report)[0]));
        Assert.Equal(12, seconds);
        Assert.Equal("{}", impressions);
        Assert.True(Settle());
        Assert.Equal(0, _gm.Prefs.GetInt("gmSessionDuration"));
    }

    [Fact]
    public void Three_banners_and_an_interstitial_aggregate_to_two_impression_kinds_sent_with_the_next_entry()
    {
        Assert.True(_gm.Start());
        _gm.Run(() =>
        {
            var reporting = _gm.Reporting;
            reporting.SaveAdWatched(AdFormat.Banner);
            reporting.SaveAdWatched(AdFormat.Interstitial);
            reporting.SaveAdWatched(AdFormat.Banner);
            reporting.SaveAdWatched(AdFormat.Banner);
            reporting.SaveAdWatched(AdFormat.Native);
            reporting.SaveAdWatched(AdFormat.None);
        });
        const string aggregate = "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0,\"v\":\"\"},"
            + "{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Fullscreen\",\"c\":1,\"r\":0,\"v\":\"\"}]}";
        Assert.Equal(aggregate, _gm.Prefs.GetString("gmRawImpressionData"));
        Assert.Contains("[TovGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: Native", _gm.Texts);
        Assert.Contains("[TovGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: None", _gm.Texts);

        _gm.StepSeconds(3);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report));
        Assert.Equal(aggregate, Assert.Single(Entries(_gm.To(Report)[0])).Impressions);
        Assert.Equal("{}", _gm.Prefs.GetString("gmRawImpressionData"));
    }

    [Fact]
    public void A_failed_report_is_sent_again_with_the_next_one_in_one_text_and_both_keys_are_acknowledged_in_order()
    {
        _gm.Script.Then(Report, GmAnswer.Status(500, "boom"));
        Assert.True(_gm.Start());
        _gm.StepSeconds(4);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report));
        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("ReportSessionForNewMarketing FAILED!\nresponseCode: 500")));
        Pause(false);
        _gm.StepSeconds(3);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());

        var both = Entries(_gm.To(Report)[1]);
        Assert.Equal([4, 3], both.Select(static e => e.Seconds));
        Assert.Equal(string.Join(',', both.Select(static e => e.Key)), _gm.To(Acknowledge)[^1]["keys"]);
        Assert.Equal("{}", _gm.Prefs.GetString(SentKey));
    }

    [Fact]
    public void A_failed_acknowledgement_keeps_its_keys_and_the_next_one_sends_them_all()
    {
        _gm.Script.Then(Acknowledge, GmAnswer.NoResponse);
        Assert.True(_gm.Start());
        _gm.StepSeconds(2);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Acknowledge));
        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("NotifyServer FAILED!\nresponseCode: 0")));
        var first = _gm.Prefs.GetString(KeysKey);
        Assert.NotEqual("", first);

        Pause(false);
        _gm.StepSeconds(2);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        var keys = _gm.To(Acknowledge).Select(static r => r["keys"]!).ToArray();
        Assert.Equal(first, keys[0]);
        Assert.StartsWith(first + ",", keys[^1], StringComparison.Ordinal);
        Assert.Equal(2, keys[^1].Split(',').Length);
        Assert.Equal("", _gm.Prefs.GetString(KeysKey));
    }

    [Fact]
    public void Keys_accepted_while_an_acknowledgement_is_in_flight_stay_and_are_acknowledged_next()
    {
        using var hold = new ManualResetEventSlim();
        var acknowledgements = 0;
        _gm.Script.Always(Acknowledge, _ =>
        {
            // the first acknowledgement is answered only once the second report has been accepted
            if (Interlocked.Increment(ref acknowledgements) == 1)
                hold.Wait(TimeSpan.FromSeconds(20));
            return GmAnswer.Accepted();
        });
        Assert.True(_gm.Start());
        _gm.StepSeconds(2);
        Pause(true);
        Assert.True(_gm.Gm.StepUntil(() => _gm.To(Acknowledge).Count == 1));
        var firstKey = _gm.To(Acknowledge)[0]["keys"]!;
        Pause(false);
        _gm.StepSeconds(2);
        Pause(true);
        Assert.True(_gm.Gm.StepUntil(() => _gm.Prefs.GetString(KeysKey).Split(',').Length == 2));
        hold.Set();

        Assert.True(_gm.Gm.StepUntil(() => _gm.Prefs.GetString(KeysKey).Length == 0 && _gm.To(Acknowledge).Count == 2));
        Assert.True(Settle());
        var sent = _gm.To(Acknowledge).Select(static r => r["keys"]).ToArray();
        Assert.Equal(2, sent.Length);
        Assert.Equal(firstKey, sent[0]);
        Assert.NotEqual(firstKey, sent[1]);
        Assert.DoesNotContain(",", sent[1], StringComparison.Ordinal);
        Assert.Equal("", _gm.Prefs.GetString(KeysKey));
    }

    [Fact]
    public void A_pause_followed_by_a_focus_loss_reports_once_and_time_out_of_play_is_never_counted()
    {
        Assert.True(_gm.Start());
        _gm.StepSeconds(5);
        Pause(true);
        Focus(false);
        Assert.True(_gm.StepUntilReceived(Report));
        // away for two minutes: the 30-second reports find nothing played
        _gm.StepSeconds(120);
        Assert.True(Settle());
        Assert.Single(_gm.To(Report));
        Pause(false);
        Focus(true);
        _gm.StepSeconds(7);
        Focus(false);
        Assert.True(_gm.StepUntilReceived(Report, 2));
        var seconds = SecondsSent();
        Assert.Equal(2, seconds.Length);
        Assert.InRange(seconds[0], 5, 6);
        Assert.Equal(7, seconds[1]);
    }

    [Fact]
    public void Two_entries_made_within_one_second_get_different_keys_and_both_count()
    {
        _gm.Script.Then(Report, GmAnswer.Status(503));
        Assert.True(_gm.Start());
        _gm.StepSeconds(2);
        Pause(true);
        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("ReportSessionForNewMarketing FAILED!")));
        // half a second later, in the same second of the server's clock as a rule
        Pause(false);
        _gm.StepSeconds(0.52);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        var entries = Entries(_gm.To(Report)[1]);
        Assert.Equal([2, 1], entries.Select(static e => e.Seconds));
        Assert.NotEqual(entries[0].Key, entries[1].Key);
    }

    [Fact]
    public void Time_since_the_last_report_is_kept_at_quit_and_sent_by_the_next_run()
    {
        Assert.True(_gm.Start());
        _gm.StepSeconds(7);
        _gm.Gm.Host.Quit();
        Assert.Empty(_gm.To(Report));
        Assert.Equal(7, _gm.Prefs.GetInt("gmSessionDuration"));

        using var next = new ReportingGm(_gm.Prefs);
        Assert.True(next.Start());
        Assert.True(next.StepUntilReceived(Report));
        Assert.Equal(7, Assert.Single(Entries(next.To(Report)[0])).Seconds);
    }

    [Theory]
    [InlineData("{\"impressionDataList\":[{\"k\":\"42_1\",\"d\":")]
    [InlineData("[\"not\",\"a container\"]")]
    [InlineData("{\"impressionDataList\":[null]}")]
    public void An_unreadable_stored_entry_text_is_moved_aside_and_reporting_goes_on(string text)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(SentKey, text);
        prefs.SetInt("gmSessionDuration", 9);
        Use(new ReportingGm(prefs));
        Assert.True(_gm.Start());
        Assert.True(_gm.StepUntilReceived(Report));

        Assert.Equal(text, prefs.GetString(SentKey + ".corrupt"));
        Assert.Contains(_gm.Gm.Errors, static l => l.Text.StartsWith("[TovGmSessionReporting] : Stored \"gmSentImpressionData\" can NOT be read", StringComparison.Ordinal));
        Assert.Equal([9], SecondsSent());
        // the report is not stuck: the next one goes out
        _gm.StepSeconds(3);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report, 2));
        Assert.DoesNotContain(_gm.Texts, static t => t.Contains("Task Is Already Running!", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"ServerReturnCode\":-1}")]
    public void A_200_without_a_success_envelope_keeps_the_entries_for_the_retry(string body)
    {
        _gm.Script.Then(Report, GmAnswer.Ok(body));
        Assert.True(_gm.Start());
        _gm.StepSeconds(3);
        Pause(true);
        Assert.True(_gm.StepUntilReceived(Report));
        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("ReportSessionForNewMarketing FAILED!\nresponseCode: 200")));
        Assert.Contains("\"d\":3", _gm.Prefs.GetString(SentKey), StringComparison.Ordinal);
        Assert.Empty(_gm.To(Acknowledge));

        _gm.StepSeconds(10.5);
        Assert.True(_gm.StepUntilReceived(Report, 2));
        Assert.True(Settle());
        Assert.Equal(Entries(_gm.To(Report)[0]), Entries(_gm.To(Report)[1]));
        Assert.Equal("{}", _gm.Prefs.GetString(SentKey));
    }

    [Fact]
    public void In_legacy_mode_a_report_posts_the_totals_once_and_leaves_stored_entries_alone()
    {
        var prefs = new MemoryPreferences();
        const string pending = "{\"impressionDataList\":[{\"k\":\"42_1780000000\",\"d\":5,\"i\":\"{}\"}]}";
        prefs.SetString(SentKey, pending);
        Use(new ReportingGm(prefs, legacy: true));
        Assert.True(_gm.Start());
        _gm.Run(() =>
        {
            _gm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
            _gm.Reporting.SaveAdWatched(AdFormat.Banner);
            _gm.Reporting.SaveAdWatched(AdFormat.Banner);
        });
        _gm.StepSeconds(6);
        Pause(true);
        Assert.True(_gm.StepUntilReceived("updateSession"));
        var sent = Assert.Single(_gm.To("updateSession"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched"], sent.FieldNames);
        Assert.Equal(["42", "6", "1", "0", "2"], new[] { sent["playerId"]!, sent["duration"]!, sent["rewardedWatched"]!, sent["interstitialWatched"]!, sent["bannerWatched"]! });
        Assert.Equal(0, _gm.Gm.Transport.Posted.Single(static r => r.Url.EndsWith("/updateSession", StringComparison.Ordinal)).TimeoutSeconds);
        Assert.Empty(_gm.To(Report));
        Assert.Equal(pending, prefs.GetString(SentKey));
        Assert.Equal(0, prefs.GetInt("gmSessionDuration"));
    }
}
