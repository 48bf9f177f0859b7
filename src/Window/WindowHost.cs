using System.Diagnostics;
using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;
using Raylib_cs;
using Camera = Bounceline.Engine.Rendering.Camera;

namespace Bounceline.Window;

/// <summary>
/// Runs a runtime in a raylib window: wall-clock frame times, keyboard and mouse input, the 3D view
/// (at the requested render resolution, scaled to the window), the UI at the window's size, the
/// application notifications, full screen (F11), screenshots (F2) and the debug view (F3).
/// </summary>
public sealed unsafe partial class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly string _dataDir;
    private DrawCounter? _counter;
    private RaylibInput? _input;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private bool _debug;
    private bool _focused = true;
    private bool _minimised;

    private WindowHost(WindowOptions options, Runtime runtime, string dataDir)
    {
        _options = options;
        Runtime = runtime;
        _dataDir = dataDir;
        _debug = options.Debug;
        runtime.Application.DebugView = _debug;
    }

    public Runtime Runtime { get; }

    /// <summary>Whether the UI draws in the font it will keep: the loaded one, or the built-in one when none loads.</summary>
    public bool UiFontSettled => _ui is { IsLoadingFont: false };

    /// <summary>Frames per second over the whole run, known once the loop ends.</summary>
    public double AverageFps { get; private set; }

    /// <summary>Runs on the game's services, which the game keeps and disposes.</summary>
    public static int Run(WindowOptions options, PlatformServices platform, Action<Runtime> registerScenes)
    {
        using var host = Create(options, platform);
        return host.Run(registerScenes);
    }

    /// <summary>A host on the caller's services, which the caller keeps and disposes.</summary>
    public static WindowHost Create(WindowOptions options, PlatformServices platform) =>
        new(options, CreateRuntime(options, platform), platform.DataDir ?? DataPaths.Resolve(options.Title, options.DataDir));

    private static Runtime CreateRuntime(WindowOptions options, PlatformServices platform) =>
        new(platform.ToRuntimeServices(new EngineClock(DateTime.UtcNow), new InputState(),
            options.Seed is { } seed ? new EngineRandom(seed) : new EngineRandom(), new ScreenInfo(options.Width, options.Height)));

    /// <summary>Opens the window, registers the scenes and runs until closed; returns the exit code.</summary>
    public int Run(Action<Runtime> registerScenes)
    {
        var log = Runtime.Log;
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            log.Error($"The window cannot open: {why}.");
            return 3;
        }
        ComposeTable.SkipForNoTextInput();
        // the font's glyphs need no OpenGL context: they are made while the window opens
        var fontLoad = UiRenderer.StartFontLoad();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(64, _options.Width), Math.Max(64, _options.Height), _options.Title);
        if (!Raylib.IsWindowReady())
        {
            fontLoad?.Abandon();
            log.Error("The window could not be opened (no OpenGL 3.3 display?).");
            return 3;
        }
        SetIcon(log);
        // Escape belongs to the game; the window closes through its close button
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        _counter = new DrawCounter();
        _scene = new SceneRenderer(_counter);
        _input = new RaylibInput();
        _ui = new UiRenderer(log, fontLoad, _counter);
        Runtime.Scenes.SceneLoaded += _ => _ui.Prepare(Runtime);
        Runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        try
        {
            registerScenes(Runtime);
            Runtime.Scenes.LoadSceneNow(_options.FirstScene);
        }
        catch (Exception e)
        {
            log.Error($"The first scene could not be built: {e}");
            return 4;
        }

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        _secondStart = last;
        var frame = 0;
        var exit = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || Runtime.Application.QuitRequested)
            {
                // the run ended between frames (a time limit, the game, the close button): the frame
                // on screen is the last one, so that is the one to save
                if (_options.ScreenshotPath is { } path)
                    DrawFrame(captureTo: path);
                break;
            }
            var now = clock.Elapsed.TotalSeconds;
            var delta = now - last;
            _recentFrames.Add(delta);
            last = now;
            Notifications();
            _input!.Poll(Runtime.Input);
            HandleHostKeys();
            ApplyFramePacing();
            ApplyResolution();
            Runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            Runtime.Tick(_options.FrameSeconds ?? delta);
            Runtime.DrawOverlay();
            frame++;
            var lastFrame = _options.Frames is { } n && frame >= n;
            DrawFrame(captureTo: lastFrame ? _options.ScreenshotPath : null);
            CountFps(now);
            if (frame == 1)
            {
                _scene!.CompileRest();
                _ui!.FirstFrameShown();
            }
            _options.AfterFrame?.Invoke(frame);
            if (lastFrame)
                break;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        AverageFps = seconds > 0 ? _totalFrames / seconds : 0;
        Runtime.NotifyQuit();
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Frames per second over the run: {AverageFps:0.0} ({_totalFrames} frames in {seconds:0.00} s)"));
        if (!WaitForScreenshot())
            exit = 5;
        return exit;
    }

    private void SetIcon(PlatformLog log)
    {
        if (_options.IconPath is not { } path)
            return;
        if (!File.Exists(path))
        {
            log.Warning($"The window's icon {path} is missing; the window keeps the default one.");
            return;
        }
        var icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon))
        {
            log.Warning($"The window's icon {path} could not be read; the window keeps the default one.");
            return;
        }
        if (icon.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private void Notifications()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            // while minimised raylib waits for events, so nothing runs: the game is paused
            _minimised = minimised;
            Runtime.NotifyPause(minimised);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Runtime.NotifyFocus(focused);
        }
    }

    private void HandleHostKeys()
    {
        if (_input!.Pressed(Key.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            Runtime.Screen.FullScreen = !Runtime.Screen.FullScreen;
        }
        if (_input!.Pressed(Key.F3))
        {
            _debug = !_debug;
            Runtime.Application.DebugView = _debug;
            Runtime.Log.Info(_debug ? "Debug view on" : "Debug view off");
            if (_debug)
                RefreshPanels();
        }
        if (_input!.Pressed(Key.F2))
            _captureRequested = true;
    }

    // a camera's sky gradient under the 3D view, over the top part only, where the sky shows
    private static void DrawSky(Camera? camera, int width, int height)
    {
        if (camera?.SkyTop is not { } top)
            return;
        Raylib.DrawRectangleGradientV(0, 0, width, (int)(height * SkyShare), RaylibSpace.Color(top), RaylibSpace.Color(camera.Background));
    }

    private const float SkyShare = 0.3f;

    private void DrawFrame(string? captureTo)
    {
        var counter = _counter!;
        counter.BeginFrame();
        _ui!.PollFont();
        _scene!.ShadowSprite = _ui.ShadowSprite;
        var camera = Camera.FindMain(Runtime);
        var background = RaylibSpace.Color(SceneRenderer.Background(camera));
        if (_hasTarget)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(background);
            DrawSky(camera, _target.Texture.Width, _target.Texture.Height);
            Draw3D(camera);
            counter.Flush();
            Raylib.EndTextureMode();
        }
        Raylib.BeginDrawing();
        if (_hasTarget)
            DrawScaledView(counter);
        else
        {
            Raylib.ClearBackground(background);
            DrawSky(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Draw3D(camera);
        }
        _ui!.Draw(Runtime);
        if (_debug)
            DrawDebugText();
        if (captureTo is not null || _captureRequested)
        {
            counter.Flush();
            Capture(captureTo);
        }
        counter.Flush();
        DrawCalls = counter.DrawCalls;
        Triangles = counter.Triangles;
        Raylib.EndDrawing();
    }

    private void Draw3D(Camera? camera)
    {
        if (camera is null)
            return;
        Raylib.BeginMode3D(SceneRenderer.ToRaylib(camera));
        var height = _hasTarget ? _target.Texture.Height : Raylib.GetScreenHeight();
        _scene!.Draw(Runtime, camera, Camera.ViewAspect(Runtime.Screen), height, _debug);
        _counter!.Flush();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            if (_hasTarget)
                Raylib.UnloadRenderTexture(_target);
            if (_copy is { } copy)
                Raylib.UnloadShader(copy);
            _ui?.Dispose();
            _input?.Dispose();
            _scene?.Dispose();
            _counter?.Dispose();
            Raylib.CloseWindow();
        }
        if (Runtime.Prefs is FilePreferences file)
            file.WaitForWrites();
    }
}
