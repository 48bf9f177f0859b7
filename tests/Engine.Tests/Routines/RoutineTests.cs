/*
 * Checks how coroutines and awaited tasks advance with the frames of a headless host. Most tests
 * start the shared Steps routine with some kind of wait, step the host and read a log of how far
 * it got. A routine runs up to its first wait inside StartCoroutine, and later parts run only
 * while the host steps. The last test does the same for async code, whose continuation must wait
 * for a frame on the main thread.
 */
using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Routines;

namespace Bounceline.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Starts a host with one scene and steps it once. The scene's builder runs during Start and
    /// fills in the owner, which is why it is not null on return.
    /// </summary>
    private static (HeadlessHost Host, Host Owner) Make()
    {
        var host = new HeadlessHost();
        Host? owner = null;
        host.RegisterScene(0, "s", rt => owner = rt.CreateObject("owner").AddComponent<Host>());
        host.Start(0);
        host.Step();
        return (host, owner!);
    }

    /// <summary>
    /// Logs a step before each wait and "end" only after the last wait is over. The wait is made
    /// anew for each step; with a count of 1 the log goes from "step0" straight to "end".
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<object?> wait, int count = 3)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"step{i}");
            yield return wait();
        }
        log.Add("end");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_next_after_a_frame()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, static () => null));
        Assert.Equal(new[] { "step0" }, log);
        host.Step();
        Assert.Equal(new[] { "step0", "step1" }, log);
        host.StepFrames(5);
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (host, owner) = Make();
        var scaled = new List<string>();
        var real = new List<string>();
        host.Clock.TimeScale = 0f;
        owner.StartCoroutine(Steps(scaled, static () => new WaitForSeconds(0.5f), 1));
        owner.StartCoroutine(Steps(real, static () => new WaitForSecondsRealtime(0.5f), 1));
        // Two seconds are well past both waits of 0.5, so only the time scale of zero can be
        // holding the scaled one back.
        host.StepSeconds(2);
        Assert.Equal(new[] { "step0" }, scaled);
        Assert.Equal(new[] { "step0", "end" }, real);
        host.Clock.TimeScale = 1f;
        // None of the frozen time counted, so the scaled wait needs its full 0.5 seconds from
        // here.
        host.StepSeconds(0.6);
        Assert.Equal(new[] { "step0", "end" }, scaled);
    }

    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    public void WaitForSeconds_resumes_on_the_first_frame_at_or_after_its_time(double seconds, int frames)
    {
        var (host, owner) = Make();
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, () => new WaitForSeconds((float)seconds), 1));
        // At 60 frames a second, 0.5 seconds is 30 frames: still waiting after 29, done by 31. The
        // extra frame leaves room for rounding in the summed time.
        host.StepFrames(frames - 1);
        Assert.Single(log);
        host.StepFrames(2);
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Stopped_routine_never_resumes_and_nor_does_one_whose_object_is_gone()
    {
        var (host, owner) = Make();
        var stopped = new List<string>();
        var orphaned = new List<string>();
        var r = owner.StartCoroutine(Steps(stopped, static () => null, 10));
        // "step0" was already logged inside the start call, so it is the only entry a stopped
        // routine may leave.
        owner.StopCoroutine(r);
        var other = host.Runtime.CreateObject("other").AddComponent<Host>();
        other.StartCoroutine(Steps(orphaned, static () => null, 10));
        host.Runtime.Destroy(other.GameObject);
        host.StepFrames(5);
        Assert.Equal(new[] { "step0" }, stopped);
        // Destroying the object does not cut its routine off at once: it is resumed one more time,
        // then never again.
        Assert.Equal(new[] { "step0", "step1" }, orphaned);
        Assert.True(r.IsDone && r.WasStopped);
    }

    [Fact]
    public void Nested_routine_runs_in_place_and_the_parent_resumes_after_it()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Parent()
        {
            log.Add("parent-begin");
            // Yielding an enumerator runs it at once, so its "step0" is logged before
            // StartCoroutine returns.
            yield return Steps(log, static () => null, 2);
            log.Add("parent-end");
        }
        var r = owner.StartCoroutine(Parent());
        Assert.Equal(new[] { "parent-begin", "step0" }, log);
        // The nested routine's two waits take two frames; the third leaves room for the parent to
        // resume.
        host.StepFrames(3);
        Assert.Equal(new[] { "parent-begin", "step0", "step1", "end", "parent-end" }, log);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void WaitUntil_is_tested_once_per_frame_and_a_throwing_step_ends_only_its_routine()
    {
        var (host, owner) = Make();
        var flag = false;
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, () => new WaitUntil(() => flag), 1));
        IEnumerator Bad()
        {
            // Waiting first puts the exception in a later frame, where the host's step meets it
            // and not the StartCoroutine call.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var bad = owner.StartCoroutine(Bad());
        host.StepFrames(3);
        Assert.Single(log);
        flag = true;
        // A single frame is enough once the condition holds. The waiting routine still ends
        // normally although the other one threw in between.
        host.Step();
        Assert.Equal("end", log[^1]);
        Assert.True(bad.IsDone);
        Assert.Contains(host.Log.Texts, t => t.Contains("bad step", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the work from inside Update, so its await begins on the main thread within a frame.
    /// The kept task stops later frames from starting it again.
    /// </summary>
    private sealed class AsyncStarter : Component
    {
        public Func<Task>? Work;
        public Task? Running;

        protected override void Update()
        {
            if (Running is null && Work is not null)
                Running = Work();
        }
    }

    [Fact]
    public void Task_continuations_resume_on_the_main_thread_inside_a_later_frame()
    {
        var (host, _) = Make();
        // With this option SetResult does not run the waiting code inside its own call on the
        // test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int? continuationThread = null;
        int? continuationFrame = null;
        var starter = host.Runtime.CreateObject("starter").AddComponent<AsyncStarter>();
        starter.Work = async () =>
        {
            // Task.Run finishes away from the main thread, so the rest of the method has to be
            // posted back to it.
            await Task.Run(() => gate.Task);
            continuationThread = Environment.CurrentManagedThreadId;
            continuationFrame = starter.Time.FrameCount;
        };
        host.StepFrames(2);
        Assert.NotNull(starter.Running);
        gate.SetResult();
        // Waits up to five seconds for the continuation to be queued, without stepping the host.
        // It must then still be unrun, since only a frame may run it.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.SyncContext.Pending > 0, 5000));
        Assert.Null(continuationThread);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, continuationThread);
        Assert.Equal(host.Clock.FrameCount, continuationFrame);
        Assert.True(starter.Running!.IsCompleted);
    }
}
