/*
 * Checks how the progress tracker times level steps, stores them and uploads them in batches. A
 * stopped step joins the pending steps under PlayerProgressKey; an upload seals them under
 * ProgressUploadKey with an uploadKey of its own, and that batch is resent unchanged until it is
 * accepted or finally refused. Tests script the server, play levels by stepping simulated time,
 * then compare the received uploads and what the preferences still hold. A second ReportingGm on
 * the same preferences stands for the next run of the game. The first StartProgress also ends the
 * GameStart step, so upload 0 is usually that one and level steps follow from index 1.
 */
using System.Text.Json;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

/// <summary>
/// Time is simulated, but waiting for a request can take a varying number of frames, so tests with
/// exact durations begin the measured level after the first upload has arrived.
/// </summary>
public sealed class PlayerProgressTests : ReportingTestBase
{
    private const string Upload = "updatePlayerProgress";


    /// <summary>
    /// The level steps an upload carried, as "name/count/seconds/status". The game start step is
    /// left out unless asked for: its time includes however long the initialization took.
    /// </summary>
    private static string[] Steps(GmRequest request, bool withGameStart = false)
    {
        // The progress field is itself a JSON text inside the form, so it is parsed a second time.
        // A lost 41-second try at level 3 reads "L003/1/41/0".
        using var document = JsonDocument.Parse(request["progress"]!);
        return document.RootElement.EnumerateArray()
            .Select(static s => $"{s.GetProperty("stepName").GetString()}/{s.GetProperty("stepCount").GetInt32()}/{s.GetProperty("stepDuration").GetInt32()}/{s.GetProperty("status").GetInt32()}")
            .Where(s => withGameStart || !s.StartsWith("GameStart/", StringComparison.Ordinal))
            .ToArray();
    }

    /// <summary>What the store holds for delivery: the sealed batch on its way, then the steps for the next one.</summary>
    private string Stored => Gm.Prefs.GetString(TovGmPlayerProgress.ProgressUploadKey, "") + Gm.Prefs.GetString(TovGmPlayerProgress.PlayerProgressKey, "");

    /// <summary>
    /// True when neither pending steps nor a sealed batch remain, which is how tests recognize a
    /// completed delivery. Running steps and texts set aside under other keys are not looked at.
    /// </summary>
    private bool HoldsNothing(ReportingGm gm) =>
        !gm.Prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey) && !gm.Prefs.HasKey(TovGmPlayerProgress.ProgressUploadKey);

    /// <summary>
    /// Plays one attempt from start to stop; status 0 is a loss and 1 a win. Stopping queues the
    /// step, and the upload follows in later frames.
    /// </summary>
    private void Play(int level, double seconds, int status)
    {
        Gm.Run(() => Gm.Progress.StartProgress(level));
        Gm.StepSeconds(seconds);
        Gm.Run(() => Gm.Progress.StopProgress(level, status));
    }

    [Fact]
    public void The_first_level_start_stops_the_game_start_step_and_the_upload_carries_it()
    {
        Assert.True(Gm.Start());
        Gm.StepSeconds(3);
        Gm.Run(() => Gm.Progress.StartProgress());

        Assert.True(Gm.StepUntilReceived(Upload));
        // Arrival at the server comes before the answer is processed, so the pending list is
        // awaited separately before the store is checked.
        Assert.True(Gm.Gm.StepUntil(() => Gm.Progress.PendingSteps.Count == 0));
        var upload = Assert.Single(Gm.To(Upload));
        var gameStart = Assert.Single(Steps(upload, withGameStart: true)).Split('/');
        // The duration is left out of this comparison because it includes the initialization; it
        // gets a lower bound below instead.
        Assert.Equal(["GameStart", "1", "1"], [gameStart[0], gameStart[1], gameStart[3]]);
        // from the services' construction: the initialization's time, then the three seconds
        Assert.True(int.Parse(gameStart[2], System.Globalization.CultureInfo.InvariantCulture) >= 3);
        // The uploadKey travels with the steps in each batch, and the range below keeps it between
        // 1 and 64 characters.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress", "uploadKey"], upload.FieldNames);
        Assert.InRange(upload["uploadKey"]!.Length, 1, 64);
        Assert.Equal("42", upload["playerId"]);
        Assert.False(upload.Chunked);
        Assert.False(upload.AskedForContinue);
        Assert.Equal(30, Gm.Gm.Transport.Posted.Single(static r => r.Url.EndsWith("/updatePlayerProgress", StringComparison.Ordinal)).TimeoutSeconds);
        Gm.Run(() =>
        {
            Assert.Equal(["L001"], Gm.Progress.RunningSteps);
            Assert.Equal(1, Gm.Progress.CurrentLevel);
            Assert.Empty(Gm.Progress.PendingSteps);
        });
        Assert.True(HoldsNothing(Gm));
        // The finished game start is remembered in its own key, which stays after the delivered
        // steps have been removed.
        Assert.Equal(1, Gm.Prefs.GetInt(TovGmPlayerProgress.GameStartKey));
    }

    [Fact]
    public void One_lost_41_second_attempt_at_level_3_is_a_one_element_array()
    {
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        // The game start goes out first, so that the level attempt ends up alone in the second
        // upload.
        Assert.True(Gm.StepUntilReceived(Upload));

        Play(3, 41, 0);

        Assert.True(Gm.StepUntilReceived(Upload, 2));
        // The whole text is compared, which fixes the property names, their order and the
        // whole-number durations that the server receives.
        Assert.Equal("[{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]", Gm.To(Upload)[1]["progress"]);
        // a loss does not advance the level; a win does
        Assert.Equal(1, Gm.Run(() => Gm.Progress.CurrentLevel));
        // Level 1 is the current level, and a win there moves it to 2; the lost attempt at level 3
        // had left it at 1.
        Play(1, 1, 1);
        Assert.Equal(2, Gm.Run(() => Gm.Progress.CurrentLevel));
    }

    [Fact]
    public void Lost_attempts_merge_per_step_and_outcome_until_delivered()
    {
        // Return code -1 makes each upload fail for now, so the four attempts below pile up behind
        // the sealed game start.
        Gm.Script.Always(Upload, GmAnswer.Ok(GmAnswer.Envelope(-1)));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));

        Play(5, 10, 0);
        Play(5, 20, 0);
        Play(5, 30, 0);
        // The win has another status, so it stays a step of its own. The three losses add up to
        // count 3 and 10 + 20 + 30 = 60 seconds.
        Play(5, 4, 1);
        Assert.True(Gm.Gm.StepUntil(() => !Gm.Progress.IsSending));
        Gm.Script.Always(Upload, GmAnswer.Accepted());
        // Counted after the sender has gone idle and the answer has been switched to accepted, so
        // everything past this index is a successful delivery.
        var before = Gm.To(Upload).Count;
        Assert.True(Gm.Gm.StepUntil(() => Gm.To(Upload).Count > before && Gm.Run(() => Gm.Progress.PendingSteps.Count == 0), 20000));

        // the first batch (the game start) went again as it was sealed; the attempts stopped meanwhile follow in the next
        var delivered = Gm.To(Upload).Skip(before).ToList();
        Assert.Equal(2, delivered.Count);
        Assert.Equal(Gm.To(Upload)[0]["progress"], delivered[0]["progress"]);
        Assert.Equal(Gm.To(Upload)[0]["uploadKey"], delivered[0]["uploadKey"]);
        Assert.Equal(["L005/3/60/0", "L005/1/4/1"], Steps(delivered[1]));
        // Each batch gets its own key; sharing one would make a new batch look like a repeat of
        // the old one.
        Assert.NotEqual(delivered[0]["uploadKey"], delivered[1]["uploadKey"]);
        Assert.True(HoldsNothing(Gm));
    }

    [Fact]
    public void A_step_stopped_during_an_upload_waits_and_goes_in_the_next_one_a_fixed_step_later()
    {
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        // One step is enough to send the request but not to handle its answer, which leaves the
        // upload in flight for the next call.
        Gm.Gm.Step();
        // the upload is in flight: what stops now waits for it
        Play(1, 0, 0);
        // A pending key is the step name followed by the status: GameStart with 1, and L001 with
        // 0. That is why losses and wins of one level do not merge.
        Assert.Equal(["GameStart1", "L0010"], Gm.Run(() => Gm.Progress.PendingSteps.Select(static s => s.Key).ToArray()));
        Gm.Gm.Step();
        Assert.Contains("L0010", Stored, StringComparison.Ordinal);

        Assert.True(Gm.StepUntilReceived(Upload, 2));
        // The game start is filtered out by Steps, so an empty result means that the level did not
        // slip into the upload already under way.
        Assert.Empty(Steps(Gm.To(Upload)[0]));
        Assert.Equal(["L001/1/0/0"], Steps(Gm.To(Upload)[1]));
        Assert.Contains("[DEBUG] [TovGm] : Adding Waiting Progress: L0010 to Finalized Dictionary", Gm.Texts);
    }

    /// <summary>Uploads the SDK has posted, answered or not: a request still on its way counts too.</summary>
    private int Posted() => Gm.Gm.Transport.Posted.Count(static r => r.Url.EndsWith("/updatePlayerProgress", StringComparison.Ordinal));

    [Fact]
    public void A_rejection_while_a_retry_waits_replaces_it()
    {
        // An answer that is not JSON leads to a retry after ten seconds, and here it is given to
        // both of the first two uploads.
        Gm.Script.Always(Upload, GmAnswer.Ok("not json"));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        Gm.StepSeconds(5);
        // a second rejected upload five seconds into the first one's wait
        Play(1, 0, 0);
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        // The retry has one coroutine key, so a new rejection replaces the waiting one instead of
        // adding a second.
        Assert.True(Gm.Run(() => CoroutineController_IsRunning(TovGmPlayerProgress.RetryCoroutineKey)));

        Gm.Script.Always(Upload, GmAnswer.Accepted());
        // the first wait would have ended now; only the second, replacing it, runs (a post counts from
        // the moment it leaves, so one still on its way is not missed)
        Gm.StepSeconds(6);
        // Eleven seconds after the first rejection and six after the second: a leftover first
        // timer would already have posted a third upload.
        Assert.Equal(2, Posted());
        // Five more seconds end the second wait as well, so the sealed batch and then the level go
        // out.
        Gm.StepSeconds(5);
        Assert.True(Gm.StepUntilReceived(Upload, 4));
        Gm.StepSeconds(30);
        Assert.Equal(4, Posted());
        // the sealed game start goes again as it was; the level stopped meanwhile follows in a batch of its own
        Assert.Equal((Gm.To(Upload)[0]["progress"], Gm.To(Upload)[0]["uploadKey"]), (Gm.To(Upload)[2]["progress"], Gm.To(Upload)[2]["uploadKey"]));
        var step = Assert.Single(Steps(Gm.To(Upload)[3]));
        // The duration depends on how long the uploads took to arrive, so only the name, the count
        // and the status are compared.
        Assert.StartsWith("L001/1/", step, StringComparison.Ordinal);
        Assert.EndsWith("/0", step, StringComparison.Ordinal);
    }

    private static bool CoroutineController_IsRunning(string key) => Tovra.Gm.Utils.CoroutineController.IsCoroutineRunning(key);

    /// <summary>
    /// The first row is the telling one: a return code of 0 in the body must not count as delivery
    /// when the status is 502.
    /// </summary>
    [Theory]
    [InlineData(502, "{\"ServerReturnCode\":0}")]
    [InlineData(500, "{\"error\":\"internal\"}")]
    [InlineData(404, "{}")]
    public void A_json_answer_with_another_status_than_200_is_no_delivery(int status, string body)
    {
        Gm.Script.Then(Upload, GmAnswer.Status(status, body));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));

        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("[TovGm] : UpdatePlayerProgress REJECTED! responseCode: " + status)));
        // The steps have to survive the rejection in the store, because the game could be closed
        // before the retry.
        Assert.Contains("GameStart", Stored, StringComparison.Ordinal);
        Gm.StepSeconds(10.5);
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        Assert.Equal((Gm.To(Upload)[0]["progress"], Gm.To(Upload)[0]["uploadKey"]), (Gm.To(Upload)[1]["progress"], Gm.To(Upload)[1]["uploadKey"]));
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm)));
    }

    [Fact]
    public void Finished_steps_are_stored_before_the_upload_and_a_new_run_delivers_them()
    {
        // No answer ever comes in this run, so its sealed batch stays in the store as if the game
        // had been closed during the upload.
        Gm.Script.Always(Upload, GmAnswer.Silence);
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Gm.Gm.Step();
        Play(1, 7, 0);
        Gm.Gm.Step();
        // the game is closed while the upload waits for an answer that never comes
        Assert.Contains("GameStart", Stored, StringComparison.Ordinal);
        Assert.Contains("L001", Stored, StringComparison.Ordinal);

        using var sealedBatch = JsonDocument.Parse(Gm.Prefs.GetString(TovGmPlayerProgress.ProgressUploadKey));
        // The text and key are taken from the store, not from a received request, since the next
        // run has nothing else to resend from.
        var inFlight = (sealedBatch.RootElement.GetProperty("progress").GetString(), sealedBatch.RootElement.GetProperty("uploadKey").GetString());

        using var next = new ReportingGm(Gm.Prefs);
        Assert.True(next.Start());
        // Two uploads are expected without any new level: first the batch that was cut off, then
        // the steps stopped after it was sealed.
        Assert.True(next.StepUntilReceived(Upload, 2));
        // the upload the close cut off goes again exactly as it was, key and all; what stopped after it follows
        Assert.Equal(inFlight, (next.To(Upload)[0]["progress"], next.To(Upload)[0]["uploadKey"]));
        Assert.Single(Steps(next.To(Upload)[0], withGameStart: true), static s => s.StartsWith("GameStart/1/", StringComparison.Ordinal));
        Assert.Equal(["L001/1/7/0"], Steps(next.To(Upload)[1]));
        Assert.True(next.Gm.StepUntil(() => HoldsNothing(next)));
    }

    [Fact]
    public void A_persistent_running_step_restored_from_the_store_resumes_with_its_time()
    {
        Use(new ReportingGm(persistent: true));
        Assert.True(Gm.Start());
        // The running step begins here, so the time spent waiting for the upload is measured and
        // added to the upper bound below.
        var started = Gm.Gm.Runtime.Time.RealtimeSinceStartupAsDouble;
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        // how long the upload took to arrive depends on the machine's load: the engine clock says
        var waited = Gm.Gm.Runtime.Time.RealtimeSinceStartupAsDouble - started;
        Gm.StepSeconds(12);
        Gm.Run(() => Pause(Gm));
        // the pause stored the running step with its whole seconds (12, and the upload's wait)
        using var stored = JsonDocument.Parse(Gm.Prefs.GetString(TovGmPlayerProgress.NonFinalizedPlayerProgressKey));
        var held = stored.RootElement.GetProperty("m_values")[0].GetProperty("stepDuration").GetInt32();
        // The lower bound is the twelve seconds stepped. The upper one adds the wait rounded up
        // and one second for rounding.
        Assert.InRange(held, 12, 13 + (int)Math.Ceiling(waited));

        using var next = new ReportingGm(Gm.Prefs, persistent: true);
        Assert.True(next.Start());
        next.Run(() => next.Progress.StartProgress());
        next.StepSeconds(5);
        next.Run(() => next.Progress.StopProgress(0));
        Assert.True(next.StepUntilReceived(Upload));
        // The restored step continues from the stored seconds: with 12 held, the five seconds
        // played here give 17, still as one attempt.
        Assert.Equal([$"L001/1/{held + 5}/0"], Steps(next.To(Upload)[^1]));
    }

    // what the controller relays when the application pauses
    private static void Pause(ReportingGm gm) => gm.Gm.Host.Pause(true);

    /// <summary>
    /// The rows cover broken JSON, a null step, a null beside a good step, and valid JSON of the
    /// wrong shape. One bad entry causes the whole text to be set aside, good steps included.
    /// </summary>
    [Theory]
    [InlineData(TovGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[\"L0010\"")]
    [InlineData(TovGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[\"L0010\"],\"m_values\":[null]}")]
    [InlineData(TovGmPlayerProgress.PlayerProgressKey,
        "{\"m_keys\":[\"L0010\",\"L0020\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":3,\"status\":0},null]}")]
    [InlineData(TovGmPlayerProgress.NonFinalizedPlayerProgressKey, "[1,2]")]
    // a batch whose key the server would refuse, or that carries nothing
    [InlineData(TovGmPlayerProgress.ProgressUploadKey, "{\"uploadKey\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"progress\":\"[]\"}")]
    [InlineData(TovGmPlayerProgress.ProgressUploadKey, "{\"uploadKey\":\"k\",\"progress\":\"\"}")]
    public void An_unreadable_stored_text_is_moved_aside_and_tracking_goes_on(string key, string text)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(key, text);
        Use(new ReportingGm(prefs, persistent: true));
        Assert.True(Gm.Start());

        // The text is kept unchanged under the key with ".corrupt" appended, so its contents are
        // not lost when tracking starts afresh.
        Assert.Equal(text, Gm.Prefs.GetString(key + ".corrupt"));
        Assert.Contains(Gm.Gm.Errors, l => l.Text.StartsWith("[TovGm] : Stored \"" + key + "\" can NOT be read", StringComparison.Ordinal));
        Play(1, 2, 0);
        // Starting level 1 ends the game start, which takes one upload, and the level's own
        // attempt takes the other.
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        Assert.Contains("L001/1/2/0", Steps(Gm.To(Upload)[^1]));
    }

    [Fact]
    public void A_batch_an_earlier_run_sealed_is_resent_with_its_own_key_of_the_longest_length()
    {
        // Sixty-four characters is the longest key allowed, so this checks that the limit itself
        // is still accepted when the store is read.
        var key = new string('f', 64);
        var prefs = new MemoryPreferences();
        prefs.SetString(TovGmPlayerProgress.ProgressUploadKey,
            JsonSerializer.Serialize(new { uploadKey = key, progress = "[{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]" }));
        using var gm = new ReportingGm(prefs);
        // Silence keeps the batch unanswered, so it is still in flight when the pending list is
        // read.
        gm.Script.Always(Upload, GmAnswer.Silence);
        Assert.True(gm.Start());
        Assert.True(gm.Gm.StepUntil(() => gm.Script.To(Upload).Count == 1));
        Assert.Equal(key, gm.To(Upload)[0]["uploadKey"]);
        Assert.Equal(["L002/1/9/1"], Steps(gm.To(Upload)[0]));
        // while it is on its way, the batch's steps are what the debug view lists as pending
        var pending = gm.Run(() => gm.Progress.PendingSteps.Select(p => $"{p.stepName}/{p.stepCount}/{p.stepDuration}/{p.status}").ToArray());
        // The sealed batch was restored as text, so its steps have to be read back out of that
        // text to appear in the list.
        Assert.Contains("L002/1/9/1", pending);
    }

    [Fact]
    public void Steps_stored_beside_a_batch_on_its_way_stay_stored_when_a_level_ends_meanwhile()
    {
        // The two keys are filled separately: level 2 is in a sealed batch, and level 3 waits
        // behind it for the next one.
        var prefs = new MemoryPreferences();
        prefs.SetString(TovGmPlayerProgress.ProgressUploadKey,
            JsonSerializer.Serialize(new { uploadKey = "earlier-batch", progress = "[{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]" }));
        prefs.SetString(TovGmPlayerProgress.PlayerProgressKey,
            "{\"m_keys\":[\"L0031\"],\"m_values\":[{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":20,\"status\":1}]}");
        using var gm = new ReportingGm(prefs);
        gm.Script.Always(Upload, GmAnswer.Silence);
        Assert.True(gm.Start());
        Assert.True(gm.Gm.StepUntil(() => gm.Script.To(Upload).Count == 1));

        gm.Run(() => gm.Progress.StartProgress(1));
        gm.StepSeconds(2);
        // Ending a level rewrites the pending store while the earlier batch is in flight. If that
        // write held just this run's steps, level 3 would be lost.
        gm.Run(() => gm.Progress.StopProgress(1, 0));
        gm.Gm.Step();

        // the game may be closed now: both the steps of the earlier run and the new one are on disk
        var stored = prefs.GetString(TovGmPlayerProgress.PlayerProgressKey);
        Assert.Contains("\"L003\"", stored, StringComparison.Ordinal);
        Assert.Contains("\"L001\"", stored, StringComparison.Ordinal);
    }

    public static TheoryData<string> Interruptions => ["pause", "focus"];

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_running_step_does_not_count_the_time_the_game_is_paused_or_in_the_background(string how)
    {
        Assert.True(Gm.Start());
        void Interrupt(bool on)
        {
            // Both interruptions go through one switch, and focus is inverted because being
            // interrupted means losing it.
            if (how == "pause")
                Gm.Gm.Host.Pause(on);
            else
                Gm.Gm.Host.Focus(!on);
        }
        Gm.Run(() => Gm.Progress.StartProgress());
        Gm.StepSeconds(4);
        Gm.Run(() => Interrupt(true));
        Gm.StepSeconds(30);
        Gm.Run(() => Interrupt(false));
        Gm.StepSeconds(6);
        Gm.Run(() => Gm.Progress.StopProgress(1));
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        // The step counts 4 + 6 = 10 seconds; the thirty in between are left out. The time the
        // first upload would have taken is not awaited before the pause.
        Assert.Equal(["L001/1/10/1"], Steps(Gm.To(Upload)[1]));
    }

    [Fact]
    public void Tracking_switched_off_by_the_server_discards_every_step()
    {
        // The server's settings turn tracking off, so the steps are thrown away at the upload
        // instead of being kept for a later one.
        Use(new ReportingGm(trackProgress: false));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Gm.Gm.StepFrames(5);

        Assert.Empty(Gm.To(Upload));
        Assert.Contains("[TovGm] : Player Progress is disabled in GM. Please enable it.", Gm.Texts);
        Assert.Empty(Gm.Run(() => Gm.Progress.PendingSteps));
        // The running level is discarded as well, not just the finished game start.
        Assert.Empty(Gm.Run(() => Gm.Progress.RunningSteps));
        Assert.True(HoldsNothing(Gm));
    }

    [Fact]
    public void Before_initialization_steps_are_stored_and_sent_once_the_facade_is_initialized()
    {
        Use(new ReportingGm(controller: false));
        // The SDK runs without being initialized, so steps can be timed and stored but not
        // uploaded until Initialize is called.
        Gm.Start(initialize: false);
        Gm.Run(() => Gm.Progress.StartProgress());
        Gm.Gm.StepFrames(3);
        Assert.Contains("[TovGm] : TovGm is NOT Initialized yet!", Gm.Texts);
        Assert.Contains("GameStart", Stored, StringComparison.Ordinal);

        Gm.Gm.Initialize();
        Assert.True(Gm.StepUntilReceived(Upload));
        Assert.Single(Steps(Gm.To(Upload)[0], withGameStart: true), static s => s.StartsWith("GameStart/1/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_level_below_1_is_refused(int level)
    {
        Assert.True(Gm.Start());
        Gm.Run(() =>
        {
            Gm.Progress.StartProgress(level);
            Gm.Progress.StopProgress(level, 1);
        });
        // One line comes from the start and one from the stop, so both calls check the level.
        Assert.Equal(2, Gm.Gm.Count("[TovGm] : Level can NOT be lower than 1!"));
        // A refused start must not end the game start step, as a valid first level start would.
        Assert.Equal(["GameStart"], Gm.Run(() => Gm.Progress.RunningSteps));
    }

    [Fact]
    public void Stopping_a_level_that_never_started_changes_nothing_and_says_so_twice()
    {
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StopProgress(4, 1));
        // Status 1 is a win, but a level that was not running cannot be won, so the current level
        // stays at 1.
        Assert.Equal(1, Gm.Run(() => Gm.Progress.CurrentLevel));
        Assert.Contains("[TovGm] [GetNonFinalizedProgress]: Player progress with key L004 does NOT exist!", Gm.Texts);
        Assert.Contains("[TovGm] [StopProgress]: Player progress with key L004 does NOT exist!", Gm.Texts);
    }

    [Fact]
    public void A_paused_step_does_not_count_the_pause()
    {
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Gm.StepSeconds(4);
        Gm.Run(() => Gm.Progress.PauseProgress());
        // This pause is called by the game, not by the host; the hundred seconds must vanish and
        // leave 4 + 6 = 10.
        Gm.StepSeconds(100);
        Gm.Run(() => Gm.Progress.ResumeProgress());
        Gm.StepSeconds(6);
        Gm.Run(() => Gm.Progress.StopProgress(1));
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        Assert.Equal(["L001/1/10/1"], Steps(Gm.To(Upload)[1]));
    }

    [Fact]
    public void A_store_of_an_earlier_version_of_the_steps_is_read()
    {
        var prefs = new MemoryPreferences();
        // Steps in this stored form are lists of keys and values side by side; the merged count of
        // 2 and the 50 seconds must be carried over as they are.
        prefs.SetString(TovGmPlayerProgress.PlayerProgressKey,
            "{\"m_keys\":[\"L0021\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":50,\"status\":1}]}");
        using var gm = new ReportingGm(prefs);
        Assert.True(gm.Start());
        Assert.True(gm.StepUntilReceived(Upload));
        Assert.Equal(["L002/2/50/1"], Steps(gm.To(Upload)[0]));
    }

    [Fact]
    public void An_answer_lost_after_storing_is_resent_as_it_was_and_a_stop_meanwhile_goes_in_the_next_batch()
    {
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm)));
        // the server stores the next upload, but its answer never arrives
        Gm.Script.Then(Upload, GmAnswer.NoResponse);
        Play(2, 10, 0);
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        // This attempt has the same name and status as the one in flight, but must not be merged
        // into it: the resent text has to match what the server may already have stored.
        Play(2, 5, 0);

        // Eleven seconds pass the ten-second retry wait, after which the old batch and then the
        // new one are sent.
        Gm.StepSeconds(11);
        Assert.True(Gm.StepUntilReceived(Upload, 4));
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm)));
        Gm.StepSeconds(30);

        var uploads = Gm.To(Upload);
        Assert.Equal(4, uploads.Count);
        Assert.Equal(["L002/1/10/0"], Steps(uploads[1]));
        Assert.Equal((uploads[1]["progress"], uploads[1]["uploadKey"]), (uploads[2]["progress"], uploads[2]["uploadKey"]));
        Assert.Equal(["L002/1/5/0"], Steps(uploads[3]));
        // Four uploads carry three different keys, because the resent batch repeats its own;
        // adding one brings the count back to four.
        Assert.Equal(4, uploads.Select(static u => u["uploadKey"]).Distinct().Count() + 1);
        Assert.Empty(Gm.Run(() => Gm.Progress.PendingSteps));
    }

    /// <summary>
    /// The columns are a label, the HTTP status, the body and the outcome; status 0 stands for no
    /// answer. Server errors are retried whatever code they carry, while a refusal counts as final
    /// with a 4xx status or with 200.
    /// </summary>
    public static TheoryData<string, int, string, string> Answers => new()
    {
        // what came back, and what the tracker does with it: "retry" sends the same batch again
        // after 10 s; "final" sets it aside and sends it never again; "renew" initializes again
        { "no answer", 0, "", "retry" },
        { "server error", 500, "", "retry" },
        { "busy, try again", 503, "{\"ServerReturnCode\":-1}", "retry" },
        { "bad gateway with a 0", 502, "{\"ServerReturnCode\":0}", "retry" },
        { "server error with a refusal", 500, "{\"ServerReturnCode\":2}", "retry" },
        { "try again", 200, "{\"ServerReturnCode\":-1}", "retry" },
        { "no json", 200, "<html>", "retry" },
        { "no envelope", 404, "{}", "retry" },
        { "bad request", 400, "{\"ServerReturnCode\":1}", "final" },
        { "unauthorized", 401, "{\"ServerReturnCode\":2}", "final" },
        { "too large", 413, "{\"ServerReturnCode\":3}", "final" },
        { "bad request with 200", 200, "{\"ServerReturnCode\":1}", "final" },
        { "unknown player", 400, "{\"ServerReturnCode\":4}", "renew" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_an_answer_that_can_change_is_retried_a_final_refusal_is_set_aside_and_code_4_initializes_again(string what, int status, string body, string outcome)
    {
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm)));
        // Counted before the refused upload, so that the renew case can require exactly one
        // further initialization.
        var initializations = Gm.To("initialize").Count;
        // after a reset of its data the server knows the same device as a new player
        Gm.Script.Always("initialize", GmAnswer.Initialize(playerId: 77, gameSettings: "{\"trackProgress\":true}"));
        Gm.Script.Then(Upload, status == 0 ? GmAnswer.NoResponse : GmAnswer.Status(status, body));
        Play(3, 8, 0);
        Assert.True(Gm.StepUntilReceived(Upload, 2), what);
        var refused = Gm.To(Upload)[1];

        // Long enough for the ten-second retry, so by the time the next level is played a retried
        // batch has already been sent again.
        Gm.StepSeconds(11);
        Play(3, 2, 1);
        // An empty store alone is not enough: the number posted must also match the number
        // received, or a request still on its way would be missed.
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm) && Posted() == Gm.To(Upload).Count, 20000), what);
        Gm.StepSeconds(30);

        var after = Gm.To(Upload).Skip(2).ToList();
        // The uploadKey identifies repeats of the refused batch among the later uploads, whatever
        // else was sent in between.
        var resent = after.Where(u => u["uploadKey"] == refused["uploadKey"]).ToList();
        Assert.All(resent, u => Assert.Equal(refused["progress"], u["progress"]));
        // In each outcome the later win has to get through, so a refused batch must not block the
        // ones behind it.
        Assert.Contains(after, static u => Steps(u).SequenceEqual(["L003/1/2/1"]));
        var aside = Gm.Prefs.GetString(TovGmPlayerProgress.PlayerProgressKey + ".refused", "");
        switch (outcome)
        {
            case "retry":
                Assert.Single(resent);
                Assert.Equal("", aside);
                Assert.All(after, static u => Assert.Equal("42", u["playerId"]));
                break;
            case "final":
                Assert.Empty(resent);
                // A finally refused batch is not deleted: its steps are kept under the ".refused"
                // key, and the error names the code.
                Assert.Equal(refused["progress"], aside);
                var code = JsonDocument.Parse(body).RootElement.GetProperty("ServerReturnCode").GetInt32();
                Assert.Contains(Gm.Gm.Errors, l => l.Text.Contains("updatePlayerProgress", StringComparison.Ordinal)
                    && l.Text.Contains("ServerReturnCode " + code, StringComparison.Ordinal));
                break;
            default:
                Assert.Equal(initializations + 1, Gm.To("initialize").Count);
                // After the new initialization the same batch is sent once more, with its old key
                // and steps but under player 77.
                Assert.Single(resent);
                Assert.All(after, static u => Assert.Equal("77", u["playerId"]));
                Assert.Equal("", aside);
                Assert.Equal(77, Gm.Run(() => TovGm.PlayerId));
                break;
        }
    }

    [Fact]
    public void Seconds_stored_at_a_pause_are_not_counted_again_by_the_next_run()
    {
        Use(new ReportingGm(persistent: true));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm)));
        // From here on the level's upload gets no answer, so its batch is still stored when the
        // next run begins.
        Gm.Script.Always(Upload, GmAnswer.Silence);
        Gm.StepSeconds(10);
        // The pause stores the running step with its ten seconds. That record has to be removed
        // when the level ends, or the next run would add it to a new attempt.
        Gm.Run(() => Pause(Gm));
        Gm.Run(() => Gm.Gm.Host.Pause(false));
        Gm.StepSeconds(5);
        // the level ends; the game is closed before the upload is answered
        Gm.Run(() => Gm.Progress.StopProgress(0));
        Gm.Gm.Step();

        using var next = new ReportingGm(Gm.Prefs, persistent: true);
        Assert.True(next.Start());
        next.Run(() => next.Progress.StartProgress());
        next.StepSeconds(3);
        next.Run(() => next.Progress.StopProgress(0));
        // The first upload is the earlier run's unanswered batch, and the second is the
        // three-second attempt played here.
        Assert.True(next.StepUntilReceived(Upload, 2));
        Assert.True(next.Gm.StepUntil(() => HoldsNothing(next)));

        var steps = next.To(Upload).SelectMany(u => Steps(u)).ToArray();
        Assert.Equal(2, steps.Length);
        Assert.StartsWith("L001/1/", steps[0], StringComparison.Ordinal);
        // Ten seconds before the pause and five after it give at least 15; the room up to 20 is
        // for the time the first upload took to arrive.
        Assert.InRange(int.Parse(steps[0].Split('/')[2], System.Globalization.CultureInfo.InvariantCulture), 15, 20);
        // the second attempt is 3 s, not 3 s on top of the first attempt's stored 10
        Assert.Equal("L001/1/3/0", steps[1]);
    }

    [Fact]
    public void A_tracker_read_before_the_facade_is_built_stays_the_only_one()
    {
        Use(new ReportingGm(controller: false));
        // Reading the property before the start already creates the tracker, and the facade has to
        // take over that one. Two trackers would each time and report a game start.
        var early = Gm.Run(() => TovGm.PlayerProgress);
        Gm.Start();
        Assert.Same(early, Gm.Progress);
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        // Thirty more seconds would let a second tracker or a retry produce another upload, which
        // the single-upload check would catch.
        Gm.StepSeconds(30);

        // one game start, from one tracker
        var gameStarts = Gm.To(Upload).SelectMany(u => Steps(u, withGameStart: true)).Count(static s => s.StartsWith("GameStart/", StringComparison.Ordinal));
        Assert.Equal(1, gameStarts);
        Assert.Single(Gm.To(Upload));
    }

    [Fact]
    public void A_sealed_batch_goes_out_only_once_it_is_written()
    {
        var prefs = new HeldPreferences();
        Use(new ReportingGm(prefs));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Progress.StartProgress());
        Assert.True(Gm.StepUntilReceived(Upload));
        Assert.True(Gm.Gm.StepUntil(() => HoldsNothing(Gm)));
        // Held is set after the first delivery, so it affects only the level's batch: the value
        // can be read back, but its write is not finished yet.
        prefs.Held = true;
        Play(2, 4, 0);
        Gm.StepSeconds(2);

        // The one post is the game start. Sending the level before its batch is written would risk
        // a close that leaves no record of the key to resend it with.
        Assert.Equal(1, Posted());
        Assert.Contains("L002", prefs.GetString(TovGmPlayerProgress.ProgressUploadKey), StringComparison.Ordinal);
        // Letting the write finish is what releases the upload; no new level or other call is
        // needed.
        prefs.Held = false;
        Assert.True(Gm.StepUntilReceived(Upload, 2));
        Assert.Equal(["L002/1/4/0"], Steps(Gm.To(Upload)[1]));
    }
}
