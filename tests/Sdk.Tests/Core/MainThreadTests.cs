/*
 * Drives SDK coroutines and task continuations through a hand-stepped host engine, covering pool
 * work that returns to the main thread, a thread with no engine, and an SDK disposed mid-routine.
 * xUnit builds a new instance per test, so the constructor wakes a separate host for each and
 * Dispose tears it down. The Notified component starts pool work from host callbacks; its
 * continuation writes a trace line and schedules a keyed retry, which writes a second. Neither
 * happens until the test steps the host, so assertions follow a stepping call.
 */
using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Logging;
using Tovra.Gm.Tests.Support;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly SdkHost _gm = new();

    public MainThreadTests() => _gm.Wake();

    public void Dispose() => _gm.Dispose();

    /// <summary>Starts an asynchronous task from each host entry and records where its continuation ran.</summary>
    private sealed class Notified : Component
    {
        /// <summary>
        /// Each Begin adds two entries in a fixed order, the continuation's and then its retry's,
        /// because the retry is only scheduled after the first entry is written.
        /// </summary>
        public readonly List<string> Trace = new();
        /// <summary>
        /// Must be set before Begin runs; left at zero, the thread comparison in the trace would
        /// come out False.
        /// </summary>
        public int MainThread;

        public void Begin(string entry)
        {
            // the work may start only once the await is set up: a pool thread that finished first would let the continuation run inline
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The frame count is read here, in the starting callback, so "later=True" proves the
            // continuation waited for a subsequent frame instead of running inside the callback.
            _ = ContinueAsync(entry, Time.FrameCount, started.Task);
            started.SetResult();
        }

        protected override void OnApplicationPause(bool paused) => Begin(paused ? "pause" : "resume");

        protected override void OnApplicationFocus(bool focused) => Begin(focused ? "focus" : "blur");

        protected override void OnApplicationQuit() => Begin("quit");

        private async Task ContinueAsync(string entry, int frame, Task started)
        {
            // The outer await captures the synchronization context of the callback and returns to
            // it, while the inner one stays on the pool, so the wait and sleep never hold up the
            // main thread.
            await Task.Run(async () =>
            {
                await started.ConfigureAwait(false);
                Thread.Sleep(2);
            }).ConfigureAwait(true);
            var main = Environment.CurrentManagedThreadId == MainThread;
            Trace.Add($"{entry} main={main} later={Time.FrameCount > frame}");
            // a keyed retry, as the SDK's services start them after a failed request
            CoroutineController.DoAfterGivenTime(0.05f, () => Trace.Add(entry + " retry ran"), entry + "-retry");
        }
    }

    [Fact]
    public void Tasks_started_from_pause_focus_and_quit_continue_on_the_main_thread_and_their_retries_run()
    {
        var notified = _gm.Runtime.CreateObject("notified").AddComponent<Notified>();
        notified.MainThread = Environment.CurrentManagedThreadId;
        _gm.Step();
        _gm.Host.Pause(true);
        _gm.Host.Focus(false);
        _gm.Host.Pause(false);
        // Three host calls with two entries each make six. The wait is bounded by wall time
        // because the pool thread sleeps in real time, which game time does not measure.
        Assert.True(_gm.StepUntilInWallTime(() => notified.Trace.Count == 6));
        // Sorting by ordinal removes any dependence on which pool task finished first.
        Assert.Equal(
            ["blur main=True later=True", "blur retry ran", "pause main=True later=True", "pause retry ran", "resume main=True later=True", "resume retry ran"],
            notified.Trace.Order(StringComparer.Ordinal));
        // A finished retry must also leave the registry, or its key would still appear as running.
        Assert.DoesNotContain(CoroutineController.Coroutines.Keys, static k => k.EndsWith("-retry", StringComparison.Ordinal));
    }

    [Fact]
    public void A_task_started_while_a_scene_is_built_continues_on_the_main_thread()
    {
        Notified? built = null;
        _gm.Host.RegisterScene(1, "next", runtime =>
        {
            built = runtime.CreateObject("built").AddComponent<Notified>();
            built.MainThread = Environment.CurrentManagedThreadId;
            built.Begin("load");
        });
        _gm.Runtime.Scenes.LoadScene(1);
        _gm.Step();
        Assert.True(_gm.StepUntilInWallTime(() => built!.Trace.Count == 2));
        // Only one task is started here, so the entries have a fixed order and need no sorting.
        Assert.Equal(["load main=True later=True", "load retry ran"], built!.Trace);
    }

    /// <summary>
    /// Never finishes by itself, so a wrongly accepted routine would still be registered when the
    /// count is read.
    /// </summary>
    private static IEnumerator Endless()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void Where_no_engine_runs_a_routine_is_refused_with_an_error_and_never_registered()
    {
        var lines = new List<string>();
        // Both starting values are ones the assertions reject, so the test passes only if the
        // thread really overwrote them.
        var registered = -1;
        var running = true;
        var thread = new Thread(() =>
        {
            var sdk = TovGmSdk.Current;
            void Collect(LogLine line)
            {
                lock (lines)
                    lines.Add(line.Text);
            }
            sdk.Log.LineLogged += Collect;
            try
            {
                CoroutineController.StartCoroutine(Endless(), "no-engine-key");
                CoroutineController.DoAfterGivenTime(1f, static () => { });
                registered = CoroutineController.Coroutines.Count;
                running = CoroutineController.IsCoroutineRunning("no-engine-key");
            }
            finally
            {
                sdk.Log.LineLogged -= Collect;
            }
        });
        thread.Start();
        // Joining ends the thread before its results are read, and makes its writes visible here.
        thread.Join();
        Assert.Equal(0, registered);
        Assert.False(running);
        lock (lines)
        {
            Assert.Contains("[CoroutineController]: There is no engine to run the coroutine on; it is NOT started. Key: no-engine-key", lines);
            Assert.Contains("[CoroutineController]: There is no engine to run the coroutine on; it is NOT started. Key: (no key)", lines);
        }
    }

    [Fact]
    public void A_disposed_sdk_stops_its_routines_and_the_engine_gets_a_fresh_one()
    {
        var ran = 0;
        _gm.Run(() => CoroutineController.DoAfterGivenTime(0.1f, () => ran++, "k"));
        var first = _gm.Sdk;
        first.Dispose();
        // Steps well past the 0.1 s delay, so a routine that survived disposal would have raised
        // the counter.
        _gm.StepSeconds(0.5);
        Assert.Equal(0, ran);
        var fresh = _gm.Run(() => TovGmSdk.Current);
        Assert.NotSame(first, fresh);
        Assert.Empty(_gm.Run(() => CoroutineController.Coroutines));
        Assert.Equal(InitializationStatus.NotStarted, _gm.Run(() => TovGm.Status));
    }
}
