/*
 * Runs iterator routines as stacks of enumerators, each advanced until it yields something to wait
 * for. Start steps a new routine at once; the frame loop then calls Step, which asks IsReady
 * whether the stored wait is over and hands ready routines to Advance. Advance turns the yielded
 * value into the Kind, Deadline and WaitObject that IsReady reads on later frames. Stopping or
 * finishing only marks a routine done, and Step sweeps marked ones out at its end, so the list
 * never shrinks while it is being walked.
 */
using System.Collections;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Routines;

/// <summary>
/// The per-frame routine runner. A routine's first step runs inside <see cref="Start"/>; later steps
/// run after the frame's updates, once the condition they yielded holds: null (the next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, <see cref="IYieldInstruction"/>, a <see cref="Task"/>, another
/// <see cref="Routine"/>, or a nested <see cref="IEnumerator"/> (which runs at once, in place).
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new(128);
    /// <summary>
    /// Set whenever a listed routine is marked done, so that Step searches the list only on frames
    /// with something to remove.
    /// </summary>
    private bool _anyDone;

    internal RoutineRunner(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>
    /// Includes routines already done but not yet swept out by Step.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>Routines started so far: a start makes the routine's own objects, so it marks a frame as one of an event.</summary>
    public long Started { get; private set; }

    /// <summary>Starts a routine; its first step runs now. Ownerless routines live until they end or are stopped.</summary>
    public Routine Start(IEnumerator enumerator, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        Started++;
        var routine = new Routine(enumerator, owner);
        // A disabled component on an active object may still start routines; only an inactive
        // object refuses. The refused routine comes back already done and never enters the list,
        // so a routine waiting on it does not hang.
        if (owner is not null && !owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.Error($"Routine cannot start on inactive '{owner.GameObject.Name}'.");
            routine.IsDone = true;
            routine.WasStopped = true;
            return routine;
        }
        // Listed before its first step, so that code run by that step can already find and stop
        // it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
            return;
        // The list is left alone here, which lets the callers below stop routines inside a foreach
        // and lets a routine stop itself in mid-step.
        routine.IsDone = true;
        routine.WasStopped = true;
        _anyDone = true;
    }

    /// <summary>Stops the routine started from this enumerator, if any.</summary>
    public void Stop(IEnumerator? enumerator)
    {
        if (enumerator is null)
            return;
        foreach (var r in _routines)
        {
            // Compares the outermost enumerator only; passing a nested one stops nothing.
            if (!r.IsDone && ReferenceEquals(r.Stack[0], enumerator))
                Stop(r);
        }
    }

    public void StopAllOwnedBy(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
                Stop(r);
        }
    }

    internal void StopAllOwnedByObject(GameObject go)
    {
        foreach (var r in _routines)
        {
            if (r.Owner is { } owner && !r.IsDone && ReferenceEquals(owner.GameObject, go))
                Stop(r);
        }
    }

    internal void Step()
    {
        var clock = _runtime.Time;
        var frame = clock.FrameCount;
        // Routines started during this loop are appended past the count. They had their first step
        // in Start and wait for the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // The frame check keeps a routine started or stepped earlier in this frame from moving
            // twice. IsReady comes last because it may call user conditions, which must not run
            // for finished routines.
            if (r.IsDone || r.LastStepFrame == frame || !IsReady(r, clock.TimeAsDouble, clock.RealtimeSinceStartupAsDouble))
                continue;
            Advance(r);
        }
        if (_anyDone)
        {
            _anyDone = false;
            _routines.RemoveAll(static r => r.IsDone);
        }
    }

    private static bool IsReady(Routine r, double scaled, double real)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame:
                return true;
            case Routine.WaitKind.ScaledTime:
                return scaled >= r.Deadline;
            case Routine.WaitKind.RealTime:
                return real >= r.Deadline;
            case Routine.WaitKind.Until:
                return ((WaitUntil)r.WaitObject!).Condition();
            case Routine.WaitKind.While:
                return !((WaitWhile)r.WaitObject!).Condition();
            case Routine.WaitKind.Instruction:
                return !((IYieldInstruction)r.WaitObject!).KeepWaiting;
            case Routine.WaitKind.Task:
                // A failed or cancelled task also counts as completed. Its exception is not raised
                // here, so the routine has to look at the task itself.
                return ((Task)r.WaitObject!).IsCompleted;
            case Routine.WaitKind.Routine:
                // Holds too when the other routine was stopped or threw. A child started by its
                // waiter sits later in the list, so if Step finishes the child in frame 10, the
                // waiter, already checked, resumes in frame 11.
                return ((Routine)r.WaitObject!).IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var clock = _runtime.Time;
        r.LastStepFrame = clock.FrameCount;
        r.WaitObject = null;
        while (true)
        {
            // Checked on every pass, since the step just run may have destroyed or deactivated the
            // owner. Merely disabling the component does not end the routine.
            if (r.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
            {
                Stop(r);
                return;
            }
            var top = r.Stack[^1];
            bool moved;
            // by routine, when the profiler looks at each component type: what a routine's step costs
            var p = _runtime.Profiler is { PerComponentType: true } profiler ? profiler : null;
            var started = p is null ? default : FrameProfiler.Mark.Now();
            try
            {
                moved = top.MoveNext();
                p?.AddSection(top.GetType().Name, started);
            }
            catch (Exception e)
            {
                // An exception ends the whole stack, not just the nested enumerator that threw;
                // outer enumerators get no chance to catch it. WasStopped stays false.
                _runtime.LogException(r.Owner, e);
                r.IsDone = true;
                _anyDone = true;
                return;
            }
            // The step may have stopped its own routine; whatever it yielded is then dropped.
            if (r.IsDone)
                return;
            if (!moved)
            {
                // A finished nested enumerator hands back to its parent within the same frame:
                // with A waiting on B, B is removed and the next pass moves A. The routine is done
                // once the stack is empty.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    _anyDone = true;
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.ScaledTime;
                    // Counted from this frame's time: a wait of 0.5 yielded at 10.0 ends at the
                    // first step where time is at least 10.5. A wait of zero still lasts until the
                    // next frame, because of the frame check in Step.
                    r.Deadline = clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealTime;
                    r.Deadline = clock.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Until;
                    r.WaitObject = w;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.WaitObject = w;
                    return;
                case IYieldInstruction w:
                    r.Kind = Routine.WaitKind.Instruction;
                    r.WaitObject = w;
                    return;
                case Task t:
                    r.Kind = Routine.WaitKind.Task;
                    r.WaitObject = t;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitObject = other;
                    return;
                case IEnumerator nested:
                    // Pushed and moved on the next pass, so nesting alone costs no frame.
                    r.Stack.Add(nested);
                    continue;
                default:
                    // anything else waits one frame, as the phone engine does
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
