using System.Text.Json;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

public sealed class PlayerProgressTests : IDisposable
{
    private const string Upload = "updatePlayerProgress";
    private ReportingGm _gm = new();

    public void Dispose() => _gm.Dispose();

    private void Use(ReportingGm gm)
    {
        _gm.Dispose();
        _gm = gm;
    }

    /// <summary>
    /// The level steps an upload carried, as "name/count/seconds/status". The game start step is
    /// left out unless asked for: its time includes however long the initialization took.
    /// </summary>
    private static string[] Steps(GmRequest request, bool withGameStart = false)
    {
        using var document = JsonDocument.Parse(request["progress"]!);
        return document.RootElement.EnumerateArray()
            .Select(static s => $"{s.GetProperty("stepName").GetString()}/{s.GetProperty("stepCount").GetInt32()}/{s.GetProperty("stepDuration").GetInt32()}/{s.GetProperty("status").GetInt32()}")
            .Where(s => withGameStart || !s.StartsWith("GameStart/", StringComparison.Ordinal))
            .ToArray();
    }

    private string Stored => _gm.Prefs.GetString(TovGmPlayerProgress.PlayerProgressKey, "");

    private void Play(int level, double seconds, int status)
    {
        _gm.Run(() => _gm.Progress.StartProgress(level));
        _gm.StepSeconds(seconds);
        _gm.Run(() => _gm.Progress.StopProgress(level, status));
    }

    [Fact]
    public void The_first_level_start_stops_the_game_start_step_and_the_upload_carries_it()
    {
        Assert.True(_gm.Start());
        _gm.StepSeconds(3);
        _gm.Run(() => _gm.Progress.StartProgress());

        Assert.True(_gm.StepUntilReceived(Upload));
        Assert.True(_gm.Gm.StepUntil(() => _gm.Progress.PendingSteps.Count == 0));
        var upload = Assert.Single(_gm.To(Upload));
        var gameStart = Assert.Single(Steps(upload, withGameStart: true)).Split('/');
        Assert.Equal(["GameStart", "1", "1"], [gameStart[0], gameStart[1], gameStart[3]]);
        // from the services' construction: the initialization's time, then the three seconds
        Assert.True(int.Parse(gameStart[2], System.Globalization.CultureInfo.InvariantCulture) >= 3);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress"], upload.FieldNames);
        Assert.Equal("42", upload["playerId"]);
        Assert.False(upload.Chunked);
        Assert.False(upload.AskedForContinue);
        Assert.Equal(30, _gm.Gm.Transport.Posted.Single(static r => r.Url.EndsWith("/updatePlayerProgress", StringComparison.Ordinal)).TimeoutSeconds);
        _gm.Run(() =>
        {
            Assert.Equal(["L001"], _gm.Progress.RunningSteps);
            Assert.Equal(1, _gm.Progress.CurrentLevel);
            Assert.Empty(_gm.Progress.PendingSteps);
        });
        Assert.False(_gm.Prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey));
        Assert.Equal(1, _gm.Prefs.GetInt(TovGmPlayerProgress.GameStartKey));
    }

    [Fact]
    public void One_lost_41_second_attempt_at_level_3_is_a_one_element_array()
    {
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        Assert.True(_gm.StepUntilReceived(Upload));

        Play(3, 41, 0);

        Assert.True(_gm.StepUntilReceived(Upload, 2));
        Assert.Equal("[{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]", _gm.To(Upload)[1]["progress"]);
        // a loss does not advance the level; a win does
        Assert.Equal(1, _gm.Run(() => _gm.Progress.CurrentLevel));
        Play(1, 1, 1);
        Assert.Equal(2, _gm.Run(() => _gm.Progress.CurrentLevel));
    }

    [Fact]
    public void Lost_attempts_merge_per_step_and_outcome_until_delivered()
    {
        _gm.Script.Always(Upload, GmAnswer.Ok(GmAnswer.Envelope(-1)));
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        Assert.True(_gm.StepUntilReceived(Upload));

        Play(5, 10, 0);
        Play(5, 20, 0);
        Play(5, 30, 0);
        Play(5, 4, 1);
        Assert.True(_gm.Gm.StepUntil(() => !_gm.Progress.IsSending));
        _gm.Script.Always(Upload, GmAnswer.Accepted());
        var before = _gm.To(Upload).Count;
        Assert.True(_gm.Gm.StepUntil(() => _gm.To(Upload).Count > before && _gm.Run(() => _gm.Progress.PendingSteps.Count == 0), 20000));

        var delivered = _gm.To(Upload)[^1];
        Assert.Equal(["L005/3/60/0", "L005/1/4/1"], Steps(delivered));
        Assert.Single(Steps(delivered, withGameStart: true), static s => s.StartsWith("GameStart/1/", StringComparison.Ordinal));
        Assert.False(_gm.Prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void A_step_stopped_during_an_upload_waits_and_goes_in_the_next_one_a_fixed_step_later()
    {
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        _gm.Gm.Step();
        // the upload is in flight: what stops now waits for it
        Play(1, 0, 0);
        Assert.Equal(["GameStart1", "L0010"], _gm.Run(() => _gm.Progress.PendingSteps.Select(static s => s.Key).ToArray()));
        _gm.Gm.Step();
        Assert.Contains("L0010", Stored, StringComparison.Ordinal);

        Assert.True(_gm.StepUntilReceived(Upload, 2));
        Assert.Empty(Steps(_gm.To(Upload)[0]));
        Assert.Equal(["L001/1/0/0"], Steps(_gm.To(Upload)[1]));
        Assert.Contains("[DEBUG] [TovGm] : Adding Waiting Progress: L0010 to Finalized Dictionary", _gm.Texts);
    }

    [Fact]
    public void A_rejection_while_a_retry_waits_replaces_it()
    {
        _gm.Script.Always(Upload, GmAnswer.Ok("not json"));
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        Assert.True(_gm.StepUntilReceived(Upload));
        _gm.StepSeconds(5);
        // a second rejected upload five seconds into the first one's wait
        Play(1, 0, 0);
        Assert.True(_gm.StepUntilReceived(Upload, 2));
        Assert.True(_gm.Run(() => CoroutineController_IsRunning(TovGmPlayerProgress.RetryCoroutineKey)));

        _gm.Script.Always(Upload, GmAnswer.Accepted());
        // the first wait would have ended now; only the second, replacing it, runs
        _gm.StepSeconds(6);
        Assert.Equal(2, _gm.To(Upload).Count);
        _gm.StepSeconds(5);
        Assert.True(_gm.StepUntilReceived(Upload, 3));
        _gm.StepSeconds(30);
        Assert.Equal(3, _gm.To(Upload).Count);
        // the level began with the first start; the second start found it running
        Assert.Equal(["L001/1/5/0"], Steps(_gm.To(Upload)[2]));
    }

    private static bool CoroutineController_IsRunning(string key) => Tovra.Gm.Utils.CoroutineController.IsCoroutineRunning(key);

    [Theory]
    [InlineData(502, "{\"ServerReturnCode\":0}")]
    [InlineData(500, "{\"error\":\"internal\"}")]
    [InlineData(404, "{}")]
    public void A_json_answer_with_another_status_than_200_is_no_delivery(int status, string body)
    {
        _gm.Script.Then(Upload, GmAnswer.Status(status, body));
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        Assert.True(_gm.StepUntilReceived(Upload));

        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("[TovGm] : UpdatePlayerProgress REJECTED! responseCode: " + status)));
        Assert.Contains("GameStart", Stored, StringComparison.Ordinal);
        _gm.StepSeconds(10.5);
        Assert.True(_gm.StepUntilReceived(Upload, 2));
        Assert.Equal(Steps(_gm.To(Upload)[0], true), Steps(_gm.To(Upload)[1], true));
        Assert.True(_gm.Gm.StepUntil(() => !_gm.Prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey)));
    }

    [Fact]
    public void Finished_steps_are_stored_before_the_upload_and_a_new_run_delivers_them()
    {
        _gm.Script.Always(Upload, GmAnswer.Silence);
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        _gm.Gm.Step();
        Play(1, 7, 0);
        _gm.Gm.Step();
        // the game is closed while the upload waits for an answer that never comes
        Assert.Contains("GameStart", Stored, StringComparison.Ordinal);
        Assert.Contains("L001", Stored, StringComparison.Ordinal);

        using var next = new ReportingGm(_gm.Prefs);
        Assert.True(next.Start());
        Assert.True(next.StepUntilReceived(Upload));
        Assert.Equal(["L001/1/7/0"], Steps(next.To(Upload)[0]));
        Assert.Single(Steps(next.To(Upload)[0], withGameStart: true), static s => s.StartsWith("GameStart/1/", StringComparison.Ordinal));
        Assert.True(next.Gm.StepUntil(() => !next.Prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey)));
    }

    [Fact]
    public void A_persistent_running_step_restored_from_the_store_resumes_with_its_time()
    {
        Use(new ReportingGm(persistent: true));
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        Assert.True(_gm.StepUntilReceived(Upload));
        _gm.StepSeconds(12);
        _gm.Run(() => Pause(_gm));

        using var next = new ReportingGm(_gm.Prefs, persistent: true);
        Assert.True(next.Start());
        next.Run(() => next.Progress.StartProgress());
        next.StepSeconds(5);
        next.Run(() => next.Progress.StopProgress(0));
        Assert.True(next.StepUntilReceived(Upload));
        Assert.Equal(["L001/1/17/0"], Steps(next.To(Upload)[^1]));
    }

    // what the controller relays when the application pauses
    private static void Pause(ReportingGm gm) => gm.Gm.Host.Pause(true);

    [Theory]
    [InlineData(TovGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[\"L0010\"")]
    [InlineData(TovGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[\"L0010\"],\"m_values\":[null]}")]
    [InlineData(TovGmPlayerProgress.NonFinalizedPlayerProgressKey, "[1,2]")]
    public void An_unreadable_stored_text_is_moved_aside_and_tracking_goes_on(string key, string text)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(key, text);
        Use(new ReportingGm(prefs, persistent: true));
        Assert.True(_gm.Start());

        Assert.Equal(text, _gm.Prefs.GetString(key + ".corrupt"));
        Assert.Contains(_gm.Gm.Errors, l => l.Text.StartsWith("[TovGm] : Stored \"" + key + "\" can NOT be read", StringComparison.Ordinal));
        Play(1, 2, 0);
        Assert.True(_gm.StepUntilReceived(Upload, 2));
        Assert.Contains("L001/1/2/0", Steps(_gm.To(Upload)[^1]));
    }

    [Fact]
    public void Tracking_switched_off_by_the_server_discards_every_step()
    {
        Use(new ReportingGm(trackProgress: false));
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        _gm.Gm.StepFrames(5);

        Assert.Empty(_gm.To(Upload));
        Assert.Contains("[TovGm] : Player Progress is disabled in GM. Please enable it.", _gm.Texts);
        Assert.Empty(_gm.Run(() => _gm.Progress.PendingSteps));
        Assert.Empty(_gm.Run(() => _gm.Progress.RunningSteps));
        Assert.False(_gm.Prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Before_initialization_steps_are_stored_and_sent_once_the_facade_is_initialized()
    {
        Use(new ReportingGm(controller: false));
        _gm.Start(initialize: false);
        _gm.Run(() => _gm.Progress.StartProgress());
        _gm.Gm.StepFrames(3);
        Assert.Contains("[TovGm] : TovGm is NOT Initialized yet!", _gm.Texts);
        Assert.Contains("GameStart", Stored, StringComparison.Ordinal);

        _gm.Gm.Initialize();
        Assert.True(_gm.StepUntilReceived(Upload));
        Assert.Single(Steps(_gm.To(Upload)[0], withGameStart: true), static s => s.StartsWith("GameStart/1/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_level_below_1_is_refused(int level)
    {
        Assert.True(_gm.Start());
        _gm.Run(() =>
        {
            _gm.Progress.StartProgress(level);
            _gm.Progress.StopProgress(level, 1);
        });
        Assert.Equal(2, _gm.Gm.Count("[TovGm] : Level can NOT be lower than 1!"));
        Assert.Equal(["GameStart"], _gm.Run(() => _gm.Progress.RunningSteps));
    }

    [Fact]
    public void Stopping_a_level_that_never_started_changes_nothing_and_says_so_twice()
    {
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StopProgress(4, 1));
        Assert.Equal(1, _gm.Run(() => _gm.Progress.CurrentLevel));
        Assert.Contains("[TovGm] [GetNonFinalizedProgress]: Player progress with key L004 does NOT exist!", _gm.Texts);
        Assert.Contains("[TovGm] [StopProgress]: Player progress with key L004 does NOT exist!", _gm.Texts);
    }

    [Fact]
    public void A_paused_step_does_not_count_the_pause()
    {
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Progress.StartProgress());
        Assert.True(_gm.StepUntilReceived(Upload));
        _gm.StepSeconds(4);
        _gm.Run(() => _gm.Progress.PauseProgress());
        _gm.StepSeconds(100);
        _gm.Run(() => _gm.Progress.ResumeProgress());
        _gm.StepSeconds(6);
        _gm.Run(() => _gm.Progress.StopProgress(1));
        Assert.True(_gm.StepUntilReceived(Upload, 2));
        Assert.Equal(["L001/1/10/1"], Steps(_gm.To(Upload)[1]));
    }

    [Fact]
    public void A_store_of_an_earlier_version_of_the_steps_is_read()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(TovGmPlayerProgress.PlayerProgressKey,
            "{\"m_keys\":[\"L0021\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":50,\"status\":1}]}");
        using var gm = new ReportingGm(prefs);
        Assert.True(gm.Start());
        Assert.True(gm.StepUntilReceived(Upload));
        Assert.Equal(["L002/2/50/1"], Steps(gm.To(Upload)[0]));
    }
}
