/*
 * Pins down the contract of the static coroutine scheduler: how keys are derived, who wins when a
 * key is taken, and in which order events, callbacks and table changes happen. Small iterators
 * write their steps into the same trace as the scheduler's started and finished events, so one
 * list comparison checks the whole order. Tests start routines, step frames by hand and then read
 * the trace, the logged errors and the key table. A second class measures allocation and keeps no
 * trace.
 */
using System.Collections;
using Bounceline.Engine.Routines;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

public sealed class CoroutineControllerTests : SdkTestBase
{
    /// <summary>
    /// Ends the refusal error logged for a taken key; tests compare the whole text, so a change of
    /// wording in the scheduler must be matched here.
    /// </summary>
    private const string AlreadyExistsHint = "\nHint: You can override it or if you want multiple instances then give this coroutine a key!";
    private readonly List<string> _trace = new();

    public CoroutineControllerTests()
    {
        // Subscribed before the test body runs, so even the started event raised inside
        // StartCoroutine is traced. The flag in a finished line is True for a stopped routine and
        // False for one that ran out.
        CoroutineController.CoroutineStarted += c => _trace.Add($"started {c.Key}");
        CoroutineController.CoroutineFinished += (c, stopped) => _trace.Add($"finished {c.Key} {stopped}");
    }

    /// <summary>
    /// Nothing is traced until the scheduler first advances the iterator. The wait factory is
    /// called anew for each step, and without one the routine yields null and resumes on the next
    /// frame. It ends one resumption after its last step: with steps 2, the third resumption leaves
    /// the loop.
    /// </summary>
    private IEnumerator Ticking(string name, int steps = int.MaxValue, Func<object?>? wait = null)
    {
        for (var i = 1; i <= steps; i++)
        {
            _trace.Add($"{name} {i}");
            yield return wait?.Invoke();
        }
    }

    private IEnumerator Other()
    {
        for (var i = 1; ; i++)
        {
            _trace.Add($"other {i}");
            yield return null;
        }
    }

    /// <summary>
    /// Throws before tracing the failing step, so failAt 2 leaves only "failing 1" and throws on
    /// the second advance.
    /// </summary>
    private IEnumerator Failing(int failAt)
    {
        for (var i = 1; ; i++)
        {
            if (i == failAt)
                throw new InvalidOperationException("boom");
            _trace.Add($"failing {i}");
            yield return null;
        }
    }

    /// <summary>
    /// Yields another iterator, which has to run to its end before the last line here is traced. As
    /// Inner throws, "outer after inner" must not show up.
    /// </summary>
    private IEnumerator Outer()
    {
        _trace.Add("outer");
        yield return Inner();
        _trace.Add("outer after inner");
    }

    private IEnumerator Inner()
    {
        _trace.Add("inner");
        yield return null;
        throw new InvalidOperationException("inner boom");
    }

    private Action<bool> Callback(string name) => stopped => _trace.Add($"callback {name} {stopped}");

    private static bool InTable(string key) => CoroutineController.Coroutines.ContainsKey(key);

    [Fact]
    public void The_key_of_an_unkeyed_routine_is_the_owning_class_and_the_iterator_method()
    {
        // The key comes from the iterator's type, not from the instance: class name plus method
        // name. A second Ticking object therefore counts as running too. A nested type that is no
        // iterator method still gives outer plus own name, while a type nested in nothing gives an
        // empty key.
        CoroutineController.StartCoroutine(Ticking("t"));
        Assert.True(CoroutineController.IsCoroutineRunning("CoroutineControllerTestsTicking"));
        Assert.True(CoroutineController.IsCoroutineRunning(Ticking("another instance")));
        Assert.Equal("ListEnumerator", CoroutineController.KindKey(typeof(List<int>.Enumerator)));
        Assert.Equal("", CoroutineController.KindKey(typeof(CharEnumerator)));
        Assert.NotEqual(CoroutineController.KindKey(Ticking("a").GetType()), CoroutineController.KindKey(Other().GetType()));
    }

    [Fact]
    public void The_wrapped_routine_advances_first_on_the_next_frame_and_keeps_running_across_scene_loads()
    {
        CoroutineController.StartCoroutine(Ticking("t"), "k");
        Assert.Equal(["started k"], _trace);
        // Starting only raises the event; the body first runs on the following frame. One step
        // before the scene load and three after it give "t 4", so the load neither loses nor
        // repeats a step.
        Host.Step();
        Assert.Equal("t 1", _trace[^1]);
        Host.Scenes.LoadScene(1);
        Host.StepFrames(3);
        Assert.Equal("t 4", _trace[^1]);
        var worker = CoroutineWorker.Instance!;
        Assert.Equal("_CoroutineWorker", worker.Name);
        Assert.True(worker.GameObject.KeepAlive);
        Assert.Equal(["k"], worker.ActiveCoroutines);
    }

    [Fact]
    public void A_second_routine_of_the_same_kind_is_refused_with_the_error_text_and_its_callback_never_runs()
    {
        CoroutineController.StartCoroutine(Ticking("first"));
        // The false is the override flag. Refusal happens inside the call, and since the second
        // routine was never registered it has no end to report, so its callback stays silent while
        // the first goes on undisturbed.
        CoroutineController.StartCoroutine(Ticking("second"), false, Callback("second"));
        var error = Assert.Single(Errors);
        Assert.Equal("[CoroutineController] : Coroutine ALREADY exists! Key: CoroutineControllerTestsTicking" + AlreadyExistsHint, error.Text);
        Host.StepFrames(3);
        Assert.DoesNotContain(_trace, t => t.StartsWith("second", StringComparison.Ordinal) || t.StartsWith("callback", StringComparison.Ordinal));
        Assert.Equal(["first 1", "first 2", "first 3"], _trace.Where(t => t.StartsWith("first", StringComparison.Ordinal)));
    }

    [Fact]
    public void Routines_of_different_kinds_both_unkeyed_run_side_by_side()
    {
        CoroutineController.StartCoroutine(Ticking("t"));
        CoroutineController.StartCoroutine(Other());
        Host.StepFrames(2);
        Assert.Empty(Errors);
        // Routines advance in the order they were started, within each frame.
        Assert.Equal(["t 1", "other 1", "t 2", "other 2"], _trace.Where(t => !t.StartsWith("started", StringComparison.Ordinal)));
    }

    [Fact]
    public void Override_stops_the_old_routine_at_once_and_its_callback_follows_at_its_next_resumption()
    {
        // The half-second wait keeps the old routine suspended when it is replaced, which
        // separates the two moments: the finished event comes within the overriding call, the
        // callback only once that wait is over.
        CoroutineController.StartCoroutine(Ticking("old", wait: static () => new WaitForSecondsRealtime(0.5f)), false, Callback("old"));
        Host.Step();
        _trace.Clear();
        CoroutineController.StartCoroutine(Ticking("new"), true, Callback("new"));
        const string key = "CoroutineControllerTestsTicking";
        Assert.Equal([$"finished {key} True", $"started {key}"], _trace);
        Assert.True(CoroutineController.IsCoroutineRunning(key));
        // Long enough to pass the old routine's wait. It is resumed just to deliver its callback,
        // not to take step 2, while the new one has been stepping each frame under the same key.
        Host.StepSeconds(0.6);
        Assert.Single(_trace, "callback old True");
        Assert.DoesNotContain("old 2", _trace);
        Assert.Contains("new 3", _trace);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_routine_that_ends_by_itself_calls_back_with_false_then_leaves_the_table()
    {
        var keyDuringCallback = false;
        CoroutineController.StartCoroutine(Ticking("t", steps: 2), "k", false, stopped =>
        {
            // Looks at the table from inside the callback, because the key is released only after
            // it returns. Code that restarts the same key from its own callback depends on this
            // order.
            keyDuringCallback = InTable("k");
            _trace.Add($"callback {stopped}");
        });
        // Two frames trace the steps and a third finds the iterator finished; the fourth shows
        // that nothing follows.
        Host.StepFrames(4);
        Assert.Equal(["started k", "t 1", "t 2", "callback False", "finished k False"], _trace);
        Assert.True(keyDuringCallback);
        Assert.False(InTable("k"));
        Assert.Empty(CoroutineWorker.Instance!.ActiveCoroutines);
    }

    [Fact]
    public void A_stopped_routine_is_never_advanced_again_and_its_callback_comes_after_the_event()
    {
        CoroutineController.StartCoroutine(Ticking("t", wait: static () => new WaitForSeconds(1f)), "k", false, Callback("t"));
        Host.Step();
        CoroutineController.StopCoroutine("k");
        // The order is the reverse of a natural end: a stop raises the event and frees the key at
        // once, and the callback waits for the pending one-second wait to run out.
        Assert.Equal(["started k", "t 1", "finished k True"], _trace);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Host.StepSeconds(1.1);
        Assert.Equal(["started k", "t 1", "finished k True", "callback t True"], _trace);
    }

    [Fact]
    public void Stopping_or_asking_for_a_key_not_in_the_table_logs_the_error_and_changes_nothing()
    {
        CoroutineController.StopCoroutine("nothing");
        // The cast picks the key overload over the one taking an iterator. A null key is logged as
        // empty text and does not throw.
        CoroutineController.StopCoroutine((string?)null);
        Assert.Equal(["[CoroutineController] : Coroutine does NOT exist! Key: nothing", "[CoroutineController] : Coroutine does NOT exist! Key: "],
            Errors.Select(static e => e.Text));
        Assert.False(CoroutineController.IsCoroutineRunning("nothing"));
        Assert.Empty(_trace);
    }

    [Fact]
    public void A_keyed_delay_stopped_before_its_time_never_runs_its_action()
    {
        var ran = false;
        CoroutineController.DoAfterGivenTime(1f, () => ran = true, "delay");
        Assert.True(CoroutineController.IsCoroutineRunning("delay"));
        // Stopped halfway through the one-second delay, then stepped to 1.5 seconds in total, so
        // the action would have run by now had the stop not held.
        Host.StepSeconds(0.5);
        CoroutineController.StopCoroutine("delay");
        Host.StepSeconds(1);
        Assert.False(ran);
        Assert.Equal(["started delay", "finished delay True"], _trace);
    }

    [Fact]
    public void Unkeyed_delays_never_enter_the_table_and_raise_no_events()
    {
        var runs = new List<string>();
        // Frozen game time tells the two clocks apart: delays ignore the time scale by default and
        // still run, while the one with ignoreTimeScale false waits. The fixed-update action runs
        // as well.
        Host.Clock.TimeScale = 0f;
        CoroutineController.DoAfterGivenTime(0.5f, () => runs.Add("real"));
        CoroutineController.DoAfterGivenTime(0.5f, () => runs.Add("second real"));
        CoroutineController.DoAfterGivenTime(0.5f, () => runs.Add("scaled"), ignoreTimeScale: false);
        CoroutineController.DoAfterFixedUpdate(() => runs.Add("fixed"));
        Assert.Empty(CoroutineController.Coroutines);
        Assert.False(CoroutineController.IsCoroutineRunning("CoroutineControllerWaitInRealtime"));
        Host.StepSeconds(1);
        Assert.Equal(["fixed", "real", "second real"], runs);
        Host.Clock.TimeScale = 1f;
        // The scaled delay starts counting only now, so 0.6 seconds cover its 0.5.
        Host.StepSeconds(0.6);
        Assert.Equal("scaled", runs[^1]);
        Assert.Empty(_trace);
    }

    [Fact]
    public void A_keyed_delay_runs_once_after_its_time_and_ends_like_any_routine()
    {
        var runs = 0;
        ((Action)(() => runs++)).DoAfterGivenTime(0.25f, "d");
        ((Action)(() => runs += 10)).DoAfterGivenTime(0.25f, "d");
        // The second delay is refused because its key is taken. The increments differ so that the
        // total tells which action ran: 1 for the first alone, 11 for both.
        Assert.Single(Errors);
        Host.StepSeconds(0.3);
        Assert.Equal(1, runs);
        Assert.Equal(["started d", "finished d False"], _trace);
    }

    [Fact]
    public void A_fixed_step_delay_under_a_taken_key_replaces_the_old_one()
    {
        var runs = new List<string>();
        CoroutineController.DoAfterFixedUpdate(() => runs.Add("first"), "fx");
        // Unlike DoAfterGivenTime, which refuses a taken key, this call overrides it without an
        // error, so only the later action runs.
        CoroutineController.DoAfterFixedUpdate(() => runs.Add("second"), "fx");
        Host.StepSeconds(0.1);
        Assert.Equal(["second"], runs);
        Assert.Equal(["started fx", "finished fx True", "started fx", "finished fx False"], _trace);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_from_inside_the_finishing_callback_sees_the_key_still_taken(bool overrideIfExists)
    {
        // The callback runs while the first record still holds "k", so the restart meets the same
        // rule as any taken key: it needs the override flag.
        CoroutineController.StartCoroutine(Ticking("first", steps: 1), "k", false, stopped =>
        {
            _trace.Add($"callback first {stopped}");
            CoroutineController.StartCoroutine(Ticking("second", steps: 1), "k", overrideIfExists, Callback("second"));
        });
        Host.StepFrames(5);
        if (overrideIfExists)
        {
            // The override itself closes the first record, hence "finished k True" although that
            // routine had run out. The ending of the first must then leave the new record alone;
            // the last "finished k False" belongs to the second.
            Assert.Equal(["started k", "first 1", "callback first False", "finished k True", "started k", "second 1", "callback second False", "finished k False"], _trace);
            Assert.Empty(Errors);
        }
        else
        {
            Assert.Equal(["started k", "first 1", "callback first False", "finished k False"], _trace);
            Assert.Equal("[CoroutineController] : Coroutine ALREADY exists! Key: k" + AlreadyExistsHint, Assert.Single(Errors).Text);
        }
        Assert.False(InTable("k"));
    }

    [Fact]
    public void An_absent_routine_ends_one_frame_after_the_start_and_an_empty_key_is_kept_as_given()
    {
        // A null routine is accepted and ends on its first frame. The empty key is used as it
        // stands and not replaced by a derived one, which is why the trace shows blanks where the
        // key would be.
        CoroutineController.StartCoroutine(null, "", false, Callback("absent"));
        Assert.True(InTable(""));
        Host.Step();
        Assert.Equal(["started ", "callback absent False", "finished  False"], _trace);
        Assert.False(InTable(""));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_its_key_and_ends_as_stopped_so_its_key_is_free_again()
    {
        CoroutineController.StartCoroutine(Failing(failAt: 2), "gmSendProgress", false, Callback("failing"));
        Host.StepFrames(3);
        // A failure is reported like a stop: True in both lines, and the event before the
        // callback.
        Assert.Equal(["started gmSendProgress", "failing 1", "finished gmSendProgress True", "callback failing True"], _trace);
        var error = Assert.Single(Errors);
        Assert.StartsWith("[CoroutineController] : Coroutine FAILED and is STOPPED! Key: gmSendProgress", error.Text, StringComparison.Ordinal);
        Assert.Contains("boom", error.Text, StringComparison.Ordinal);
        Assert.False(InTable("gmSendProgress"));
        Assert.Empty(CoroutineWorker.Instance!.ActiveCoroutines);

        // Reuses the key to show that the failure left nothing behind; the error count must stay
        // at one.
        CoroutineController.StartCoroutine(Ticking("again", steps: 1), "gmSendProgress");
        Host.StepFrames(2);
        Assert.Contains("again 1", _trace);
        Assert.Single(Errors);
    }

    [Fact]
    public void An_error_inside_a_nested_routine_is_caught_the_same_way()
    {
        CoroutineController.StartCoroutine(Outer(), "nested", false, Callback("outer"));
        Host.StepFrames(3);
        // The exception surfaces in the inner iterator but ends the outer routine, whose key and
        // callback are the ones reported.
        Assert.Equal(["started nested", "outer", "inner", "finished nested True", "callback outer True"], _trace);
        Assert.Contains("inner boom", Assert.Single(Errors).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_callback_that_throws_still_lets_the_record_leave_the_table()
    {
        CoroutineController.StartCoroutine(Ticking("t", steps: 1), "k", false, static _ => throw new InvalidOperationException("bad callback"));
        Host.StepFrames(3);
        // The callback runs before the record is removed, so its exception has to be caught in
        // between; otherwise the finished event would be missing and the key stay taken.
        Assert.Equal(["started k", "t 1", "finished k False"], _trace);
        Assert.StartsWith("[CoroutineController] : Coroutine callback FAILED! Key: k", Assert.Single(Errors).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Scheduler_debug_and_info_lines_are_below_its_threshold()
    {
        CoroutineController.StartCoroutine(Ticking("t"), "k");
        CoroutineController.StartCoroutine(Ticking("t"), "k", true);
        CoroutineController.StopCoroutine("k");
        // Start, override and stop leave no line at all even though debug mode is on, so that
        // switch alone does not let the scheduler's chatter through.
        Assert.Empty(Lines);
        Assert.True(TovLog.IsDebugModeOn);
    }

    [Fact]
    public void A_missing_action_is_refused_with_an_error_line()
    {
        CoroutineController.DoAfterGivenTime(1f, null!, "x");
        CoroutineController.DoAfterFixedUpdate(null!);
        // One error for each call, keyed or not, and neither registers a routine that would have
        // nothing to run.
        Assert.Equal(2, Errors.Count());
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void The_extensions_forward_to_the_scheduler()
    {
        var routine = Ticking("ext");
        routine.StartCoroutine("e");
        Ticking("ext").StartCoroutine();
        Assert.True(CoroutineController.IsCoroutineRunning("e"));
        // True because of the unkeyed routine started just above, as an iterator is looked up by
        // its kind. The object itself runs under "e".
        Assert.True(CoroutineController.IsCoroutineRunning(routine));
        // Stops the entry with the derived key, not the one under "e". The next call goes by the
        // given key and ignores which iterator it is called on.
        routine.StopCoroutine();
        Other().StopCoroutine("e");
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_new_engine_instance_gets_a_worker_of_its_own()
    {
        var first = CoroutineWorker.Instance!;
        // Creating a host makes its engine current, and the static Instance follows the current
        // engine, so the delay below runs on the other host's frames.
        using var other = new Bounceline.Engine.Hosting.HeadlessHost();
        var second = CoroutineWorker.Instance!;
        Assert.Same(other.Runtime, second.Runtime);
        CoroutineController.DoAfterGivenTime(0.1f, () => _trace.Add("ran"));
        other.StepSeconds(0.2);
        Assert.Equal(["ran"], _trace);
        Assert.NotSame(first, second);
        // Puts the test's own engine back before the other host is disposed at the end of the
        // method.
        Host.Runtime.MakeCurrent();
    }

    [Fact]
    public void A_replaced_worker_is_made_again_on_demand()
    {
        var first = CoroutineWorker.Instance!;
        // Destroying the worker's object must not leave the scheduler with a dead reference: the
        // next read of Instance yields a new worker that can run routines.
        Host.Runtime.Destroy(first.GameObject);
        Host.Step();
        var second = CoroutineWorker.Instance!;
        Assert.NotSame(first, second);
        CoroutineController.StartCoroutine(Ticking("t", steps: 1), "k");
        Host.StepFrames(2);
        Assert.Contains("t 1", _trace);
    }
}

// no event handlers of the test's own here: they would allocate in the frame being measured
public sealed class CoroutineEndingTests : SdkTestBase
{
    /// <summary>
    /// Yields on two advances and ends on the third, so its ending falls inside the measured
    /// frames.
    /// </summary>
    private static IEnumerator TwoFrames()
    {
        yield return null;
        yield return null;
    }

    [Fact]
    public void A_registered_routine_that_ends_by_itself_allocates_nothing_in_the_frames_it_ends_in()
    {
        // the first one takes every path once; the second is measured from its start to its end
        CoroutineController.StartCoroutine(TwoFrames(), "first");
        Host.StepFrames(5);
        Assert.False(CoroutineController.IsCoroutineRunning("first"));

        CoroutineController.StartCoroutine(TwoFrames(), "second");
        // The first advance is left out of the measurement. The four frames after it cover the
        // second yield, the ending and idle frames.
        Host.StepFrames(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(4);
        // Taken before the asserts, so that what they allocate is not counted. The counter covers
        // this thread only, the one that steps the frames.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(CoroutineController.IsCoroutineRunning("second"));
        Assert.Equal(0, allocated);
    }
}
