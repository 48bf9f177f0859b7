using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;

namespace Bounceline.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Simulated real time of one frame.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    public int Seed { get; init; } = 1;

    /// <summary>Start of the UTC clock.</summary>
    public DateTime UtcStart { get; init; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Preferences file; in memory when null.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>A store to use instead (takes precedence over <see cref="PreferencesPath"/>).</summary>
    public IPreferences? Preferences { get; init; }

    public PlatformLog? Log { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Reachability the host reports (unless switched offline).</summary>
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Collect overlay labels every frame, as a window would draw them.</summary>
    public bool DrawOverlay { get; init; } = true;

    /// <summary>
    /// The game's services (log, preferences, application facts, transport, device); they take
    /// the place of <see cref="Log"/> and the preferences options. Without them: a capturing log,
    /// an application record that opens no URL, no network for posts, fixed device facts.
    /// </summary>
    public PlatformServices? Platform { get; init; }
}

/// <summary>
/// Runs the engine with no window on a simulated clock: fixed steps as fast as the CPU allows,
/// deterministic for a seed. Tests and headless runs drive input through it as a player would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessOptions _options;
    private readonly bool _ownsLog;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        _options = options ?? new HeadlessOptions();
        _ownsLog = _options.Log is null && _options.Platform is null;
        var platform = _options.Platform ?? DefaultPlatform(_options);
        if (_options.Platform is null)
        {
            var reachability = _options.Reachability;
            platform.Application.ReachabilityProbe = () => reachability;
        }
        Runtime = new Runtime(platform.ToRuntimeServices(new EngineClock(_options.UtcStart), new InputState(), new EngineRandom(_options.Seed),
            new ScreenInfo(_options.ScreenWidth, _options.ScreenHeight)));
    }

    private static PlatformServices DefaultPlatform(HeadlessOptions options)
    {
        var log = options.Log ?? PlatformLog.Capturing();
        return new PlatformServices
        {
            Log = log,
            Prefs = options.Preferences ?? (options.PreferencesPath is { } path ? FilePreferences.Open(path, log) : new MemoryPreferences()),
            Application = new ApplicationInfo { LaunchUrls = false },
        };
    }

    public Runtime Runtime { get; }
    public EngineClock Clock => Runtime.Time;
    public InputState Input => Runtime.Input;
    public PlatformLog Log => Runtime.Log;
    public IPreferences Prefs => Runtime.Prefs;
    public SceneManager Scenes => Runtime.Scenes;
    public double FrameSeconds => _options.FrameSeconds;

    /// <summary>Switches the network off or on at run time.</summary>
    public bool Offline
    {
        get => Runtime.Application.ForceOffline;
        set => Runtime.Application.ForceOffline = value;
    }

    public void RegisterScene(int buildIndex, string name, Action<Runtime> build) => Scenes.Register(buildIndex, name, build);

    /// <summary>Loads the first scene at once, outside a frame.</summary>
    public void Start(int buildIndex) => Scenes.LoadSceneNow(buildIndex);

    public void Step()
    {
        Runtime.Tick(_options.FrameSeconds);
        if (_options.DrawOverlay)
            Runtime.DrawOverlay();
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of simulated real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Clock.RealtimeSinceStartupAsDouble + seconds - 1e-9;
        while (Clock.RealtimeSinceStartupAsDouble < end)
            Step();
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Clock.RealtimeSinceStartupAsDouble + maxSeconds;
        while (!condition())
        {
            if (Clock.RealtimeSinceStartupAsDouble >= end)
                return false;
            Step();
        }
        return true;
    }

    // input, as a player gives it

    public void KeyDown(Key key) => Input.SetKey(key, true);

    public void KeyUp(Key key) => Input.SetKey(key, false);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Input.SetKey(key, false);
    }

    public void PointerDown(Vector2 position) => Input.SetPointer(position, true);

    public void PointerMove(Vector2 position) => Input.MovePointer(position);

    public void PointerUp(Vector2 position) => Input.SetPointer(position, false);

    /// <summary>A tap: down and up within one frame.</summary>
    public void Tap(Vector2 position)
    {
        Input.SetPointer(position, true);
        Input.SetPointer(position, false);
    }

    /// <summary>Holds the joystick at these axes (as the keyboard would), until set again.</summary>
    public void SetJoystick(float horizontal, float vertical) => Input.Joystick.SetKeyAxes(horizontal, vertical);

    // application notifications

    public void Pause(bool paused) => Runtime.NotifyPause(paused);

    public void Focus(bool focused) => Runtime.NotifyFocus(focused);

    public void Quit() => Runtime.NotifyQuit();

    public void Dispose()
    {
        if (Runtime.Prefs is FilePreferences file)
            file.WaitForWrites();
        if (_ownsLog)
            Runtime.Log.Dispose();
    }
}
