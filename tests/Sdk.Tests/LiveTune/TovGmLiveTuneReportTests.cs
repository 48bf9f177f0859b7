/*
 * Follows the performance report from the finished search, or from a direct ReportPerformance
 * call, to the played server and back into the log. A finishing test starts the host at 50 fps,
 * lets the quick estimate settle, then takes a 58 fps snapshot and applies it, which ends the
 * search and sends the report. The tests check the form's fields and their order, the logged error
 * when the server refuses, and that nothing is sent before initialization.
 */
namespace Tovra.Gm.Tests.LiveTune;

/// <summary>The "performance" report: its form, and what happens when the server does not take it.</summary>
public sealed class TovGmLiveTuneReportTests
{
    [Fact]
    public void The_performance_form_reaches_a_server_with_its_fields_in_order()
    {
        // Goes through the loopback server, so the form checked below has really been sent and
        // parsed.
        using var gm = new LiveTuneHost(overLoopback: true);
        gm.Fps = 50;
        gm.Start();
        gm.StepSeconds(4);
        // 58 of the target 60 is about 0.97, above the 0.9 that makes the first snapshot's setting
        // final, so applying it completes the tuning.
        gm.Snapshot(58);
        gm.LiveTune.ApplyResult();
        Assert.True(gm.StepUntil(() => gm.Server.PerformanceReports.Count > 0, 10));

        var report = Assert.Single(gm.Server.PerformanceReports);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"],
            report.FieldNames);
        Assert.Equal("1.2", report["clientApiVersion"]);
        Assert.Equal(LiveTuneHost.SecretKey, report["secretKey"]);
        Assert.Equal(LiveTuneHost.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture), report["gameId"]);
        Assert.Equal("Test Model", report["deviceModel"]);
        Assert.Equal("Test OS 1", report["deviceOs"]);
        // A single snapshot was taken, so it supplies both the initial and the final rate.
        Assert.Equal("10 58 58", $"{report["qualitySetting"]} {report["initialFps"]} {report["finalFps"]}");
        // The server records the request before the client has handled the answer, so the success
        // line has to be waited for separately.
        Assert.True(gm.StepUntil(() => gm.Texts.Contains("[TovGmLiveTune] : Performance report is sent!"), 5));
        Assert.Contains(gm.Texts, t => t.StartsWith("[DEBUG] [TovGmLiveTune] : PerformanceReport:\nplayerId:" + LiveTuneHost.PlayerId + "\ngameId: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways to be refused: an HTTP status of 500, which counts as a failure even though the
    /// body says code 0, and a 200 whose ServerReturnCode is not 0.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"ServerReturnCode\":0}", "[TovGmLiveTune] : Performance report REJECTED! responseCode: 500 errorCode: {\"ServerReturnCode\":0}")]
    [InlineData(200, "{\"ServerReturnCode\":3}", "[TovGmHelper] : Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3")]
    public void A_report_the_server_does_not_take_is_logged_once_and_tuning_stays_completed(int status, string body, string error)
    {
        using var gm = new LiveTuneHost();
        gm.Server.PerformanceAnswer = (status, body);
        gm.Fps = 50;
        gm.Start();
        gm.StepSeconds(4);
        gm.Snapshot(58);
        gm.LiveTune.ApplyResult();
        Assert.True(gm.StepUntil(() => gm.ErrorTexts.Count > 0, 10));
        // Gives a repeated send time to show up; the single report and single error below rule one
        // out for these 15 seconds.
        gm.StepSeconds(15);

        Assert.Single(gm.Server.PerformanceReports);
        Assert.Equal([error], gm.ErrorTexts);
        Assert.True(gm.LiveTune.IsTuningCompleted);
        Assert.DoesNotContain("[TovGmLiveTune] : Performance report is sent!", gm.Texts);
    }

    [Fact]
    public void A_report_asked_for_before_initialization_is_not_sent()
    {
        using var gm = new LiveTuneHost();
        // Wakes the SDK without initializing it, which Start would also do, so the report meets
        // the "NOT Initialized" check.
        gm.BuildFacade();
        gm.LiveTune.ReportPerformance(5, 30, 40);
        gm.StepSeconds(1);

        Assert.Equal(["[TovGmLiveTune] : TovGm is NOT Initialized yet!"], gm.ErrorTexts);
        Assert.Empty(gm.Server.PerformanceReports);
    }

    [Fact]
    public void A_report_the_game_asks_for_goes_out_with_its_own_figures()
    {
        using var gm = new LiveTuneHost();
        gm.Start();
        // The initial rate of -1 has to reach the server as it is, neither clamped nor replaced by
        // a measured one.
        gm.LiveTune.ReportPerformance(5, -1, 40);
        Assert.True(gm.StepUntil(() => gm.Texts.Contains("[TovGmLiveTune] : Performance report is sent!"), 10));

        var report = Assert.Single(gm.Server.PerformanceReports);
        Assert.Equal("5 -1 40", $"{report["qualitySetting"]} {report["initialFps"]} {report["finalFps"]}");
    }
}
