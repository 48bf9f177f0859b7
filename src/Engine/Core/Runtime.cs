using System.Diagnostics;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.Routines;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;
using Bounceline.Engine.UI;

namespace Bounceline.Engine.Core;

/// <summary>
/// One running engine: its objects, services and frame loop. A host (headless or windowed)
/// drives it with <see cref="Tick"/>. The order of one frame:
/// <list type="number">
/// <item>clock and input advance;</item>
/// <item>pending starts (objects that became active since the last frame);</item>
/// <item>physics steps at the fixed interval, each with its fixed updates and trigger contacts;</item>
/// <item>updates;</item>
/// <item>routines, then continuations of asynchronous tasks posted to the main thread;</item>
/// <item>late updates;</item>
/// <item>end of frame: destroys, scene load, preferences save.</item>
/// </list>
/// Drawing (<see cref="DrawOverlay"/> and the renderer) comes after <see cref="Tick"/>.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic]
    private static Runtime? _current;

    private readonly List<GameObject> _objects = new(256);
    private readonly List<Component> _fixedUpdaters = new(64);
    private readonly List<Component> _updaters = new(256);
    private readonly List<Component> _lateUpdaters = new(32);
    private readonly List<Component> _overlayDrawers = new(8);
    private readonly List<Component> _notified = new(64);
    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _startBatch = new(64);
    private readonly List<Component> _awakeQueue = new(64);
    private readonly List<GameObject> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(4);
    private readonly List<Component> _scratch = new(64);

    // enabled cameras, for the main-camera lookup
    internal readonly List<Rendering.Camera> _cameras = new(2);
    private int _batchDepth;
    private long _nextCreationOrder;
    private bool _anyDestroyed;
    private float _physicsAccumulator;
    private bool _quitting;

    public Runtime(RuntimeServices services)
    {
        Time = services.Clock;
        Input = services.Input;
        Random = services.Random;
        Prefs = services.Prefs;
        Log = services.Log;
        Screen = services.Screen;
        Application = services.Application;
        Http = services.Http;
        Device = services.Device;
        AdvertisingIds = services.AdvertisingIds;
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        SyncContext = new MainThreadSynchronizationContext();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Overlay = new Overlay();
        _current = this;
    }

    /// <summary>The runtime last created or ticked on this thread; for static services such as the SDK's.</summary>
    public static Runtime? Current => _current;

    public EngineClock Time { get; }
    public InputState Input { get; }
    public EngineRandom Random { get; }
    public IPreferences Prefs { get; }
    public PlatformLog Log { get; }
    public ScreenInfo Screen { get; }
    public ApplicationInfo Application { get; }
    public IHttpTransport Http { get; }
    public IDeviceIdentity Device { get; }
    public IAdvertisingIdSource AdvertisingIds { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public MainThreadSynchronizationContext SyncContext { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public Overlay Overlay { get; }

    /// <summary>When set, the frame loop accounts its time here; null (off) by default.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Live scene objects (not templates), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Enters the main thread's state for a host entry (frame, pause, focus, quit, scene load):
    /// this runtime is current and the main-thread context is installed, so continuations of
    /// tasks started inside come back to the main thread in a later frame. Dispose to leave.
    /// </summary>
    public MainThreadScope EnterMainThread()
    {
        _current = this;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        return new MainThreadScope(previous);
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Tick(double realDeltaSeconds)
    {
        using var scope = EnterMainThread();
        var p = Profiler;
        var t = 0L;
        if (p is not null)
        {
            p.BeginFrame();
            t = Stopwatch.GetTimestamp();
        }
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        Ui.ProcessInput();
        t = Mark(p, FrameProfiler.Phase.Input, t);
        RunStarts();
        t = Mark(p, FrameProfiler.Phase.Starts, t);
        t = RunPhysics(p, t);
        RunList(_updaters, CallbackMask.Update);
        t = Mark(p, FrameProfiler.Phase.Updates, t);
        Routines.Step();
        SyncContext.Pump(Log);
        t = Mark(p, FrameProfiler.Phase.Routines, t);
        RunList(_lateUpdaters, CallbackMask.LateUpdate);
        t = Mark(p, FrameProfiler.Phase.LateUpdates, t);
        EndOfFrame();
        Mark(p, FrameProfiler.Phase.EndOfFrame, t);
        if (p is not null)
            p.Frames++;
    }

    /// <summary>Collects this frame's overlay drawing; the window draws <see cref="Overlay"/> after it.</summary>
    public void DrawOverlay()
    {
        using var scope = EnterMainThread();
        Overlay.Clear();
        for (var i = 0; i < _overlayDrawers.Count; i++)
        {
            var c = _overlayDrawers[i];
            if (!c.IsActiveAndEnabled || !c._started)
                continue;
            Overlay.ResetState();
            try
            {
                c.CallOnOverlay(Overlay);
            }
            catch (Exception e)
            {
                LogException(c, e);
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c._startQueued = false;
            if (c._started || !c.IsActiveAndEnabled)
                continue;
            c._started = true;
            var p = Profiler is { PerComponentType: true } profiler ? profiler : null;
            var started = p is null ? default : FrameProfiler.Mark.Now();
            Invoke(c, static x => x.CallStart());
            p?.AddComponent(c.GetType(), started);
        }
        _startBatch.Clear();
    }

    private static long Mark(FrameProfiler? p, FrameProfiler.Phase phase, long since)
    {
        if (p is null)
            return 0;
        var now = Stopwatch.GetTimestamp();
        p.Add(phase, now - since);
        return now;
    }

    private long RunPhysics(FrameProfiler? p, long t)
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f)
            return t;
        _physicsAccumulator += Time.DeltaTime;
        while (_physicsAccumulator >= step)
        {
            _physicsAccumulator -= step;
            Time.BeginFixedStep();
            try
            {
                RunList(_fixedUpdaters, CallbackMask.FixedUpdate);
                t = Mark(p, FrameProfiler.Phase.FixedUpdates, t);
                Physics.Step(step);
                t = Mark(p, FrameProfiler.Phase.PhysicsStep, t);
            }
            finally
            {
                Time.EndFixedStep();
            }
        }
        return t;
    }

    private void RunList(List<Component> list, CallbackMask which)
    {
        // components added during the loop are not started yet and are skipped
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._started || !c.IsActiveAndEnabled)
                continue;
            var p = Profiler is { PerComponentType: true } profiler ? profiler : null;
            var started = p is null ? default : FrameProfiler.Mark.Now();
            try
            {
                switch (which)
                {
                    case CallbackMask.FixedUpdate:
                        c.CallFixedUpdate();
                        break;
                    case CallbackMask.Update:
                        c.CallUpdate();
                        break;
                    case CallbackMask.LateUpdate:
                        c.CallLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                LogException(c, e);
            }
            p?.AddComponent(c.GetType(), started);
        }
    }

    private void EndOfFrame()
    {
        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        if (_anyDestroyed)
            CompactLists();
        Prefs.SaveIfDirty();
    }

    internal void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            LogException(c, e);
        }
    }

    internal void LogException(Component? c, Exception e)
    {
        var where = c is null ? "engine" : c.ToString();
        Log.Error($"Exception in {where}: {e}");
    }
}
