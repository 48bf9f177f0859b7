using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Unicode;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;
using Raylib_cs;
using Camera = Bounceline.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// Runs a runtime in a raylib window: wall-clock frame times, keyboard and mouse input, the 3D view
/// (at the requested render resolution, scaled to the window), the UI at the window's size, the
/// application notifications, full screen (F11), screenshots (F2) and the debug view (F3).
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly string _dataDir;
    private DrawCounter? _counter;
    private RaylibInput? _input;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private Shader? _copy;
    private bool _debug;
    private bool _focused = true;
    private bool _minimised;
    private int _appliedFps = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private Task? _pendingWrite;
    private int _framesThisSecond;
    private double _secondStart;
    // the debug view's cost line, written in place once a second so drawing it allocates nothing
    private readonly byte[] _stats = new byte[160];
    private int _statsLength;
    private readonly FrameTimes _recentFrames = new(240);
    private long _totalFrames;

    private readonly bool _ownsServices;

    private WindowHost(WindowOptions options, Runtime runtime, string dataDir, bool ownsServices)
    {
        _options = options;
        Runtime = runtime;
        _dataDir = dataDir;
        _ownsServices = ownsServices;
        _debug = options.Debug;
        runtime.Application.DebugView = _debug;
    }

    public Runtime Runtime { get; }

    /// <summary>Frames per second over the whole run, known once the loop ends.</summary>
    public double AverageFps { get; private set; }

    /// <summary>Makes the runtime with desktop services of its own, registers the scenes, opens the window and runs until closed; returns the exit code.</summary>
    public static int Run(WindowOptions options, Action<Runtime> registerScenes)
    {
        using var host = Create(options);
        return host.Run(registerScenes);
    }

    /// <summary>Runs on the game's services, which the game keeps and disposes.</summary>
    public static int Run(WindowOptions options, PlatformServices platform, Action<Runtime> registerScenes)
    {
        using var host = Create(options, platform);
        return host.Run(registerScenes);
    }

    /// <summary>The debug view (F3): colliders and the frame's cost.</summary>
    public bool DebugView
    {
        get => _debug;
        set => Runtime.Application.DebugView = _debug = value;
    }

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the last frame drawn.</summary>
    public long Triangles { get; private set; }

    /// <summary>A host with desktop services of its own: the data folder is named after the window's title.</summary>
    public static WindowHost Create(WindowOptions options)
    {
        var dataDir = DataPaths.Resolve(options.Title, options.DataDir);
        Directory.CreateDirectory(dataDir);
        var log = new PlatformLog(console: true, filePath: Path.Combine(dataDir, DataPaths.LogFileName));
        var platform = new PlatformServices
        {
            DataDir = dataDir,
            Log = log,
            Prefs = FilePreferences.Open(Path.Combine(dataDir, DataPaths.PreferencesFileName), log),
            Application = new ApplicationInfo { LaunchUrls = true, ProductName = options.Title },
        };
        return new WindowHost(options, CreateRuntime(options, platform), dataDir, ownsServices: true);
    }

    public static WindowHost Create(WindowOptions options, PlatformServices platform) =>
        new(options, CreateRuntime(options, platform), platform.DataDir ?? DataPaths.Resolve(options.Title, options.DataDir), ownsServices: false);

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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(64, _options.Width), Math.Max(64, _options.Height), _options.Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no OpenGL 3.3 display?).");
            return 3;
        }
        // Escape belongs to the game; the window closes through its close button
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        _counter = new DrawCounter();
        _scene = new SceneRenderer(_counter);
        _input = new RaylibInput();
        _ui = new UiRenderer(log);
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

    private bool _captureRequested;
    private ResolutionRequest? _appliedRequest;
    private RenderResolution _renderShare = RenderResolution.Full;
    private readonly List<string> _panelLines = new();
    private readonly List<int> _panelTitles = new();

    private void ApplyFramePacing()
    {
        var screen = Runtime.Screen;
        var vsync = _options.Uncapped ? 0 : Math.Clamp(screen.VSyncCount, 0, 4);
        var fps = _options.Uncapped ? 0 : screen.TargetFrameRate > 0 ? screen.TargetFrameRate : 60;
        if (vsync > 1)
        {
            // raylib swaps on every blank at most; every n-th blank is a cap at refresh / n
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (refresh > 0)
                fps = Math.Min(fps, Math.Max(1, refresh / vsync));
        }
        if (vsync != _appliedVSync)
        {
            if (vsync > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private void ApplyResolution()
    {
        var screen = Runtime.Screen;
        if (screen.RequestedResolution is { } request && request != _appliedRequest)
        {
            // the share of the screen as it is now; full screen stays the player's choice (F11)
            _appliedRequest = request;
            _renderShare = RenderResolution.From(request, screen.Width, screen.Height);
        }
        var windowWidth = Raylib.GetScreenWidth();
        var windowHeight = Raylib.GetScreenHeight();
        var size = _renderShare.For(windowWidth, windowHeight);
        if (size == (windowWidth, windowHeight))
        {
            if (_hasTarget)
            {
                Raylib.UnloadRenderTexture(_target);
                _hasTarget = false;
                Runtime.Log.Info("3D view renders at the window's size");
            }
            return;
        }
        if (_hasTarget && _target.Texture.Width == size.Width && _target.Texture.Height == size.Height)
            return;
        if (_hasTarget)
            Raylib.UnloadRenderTexture(_target);
        if (_copy is null)
        {
            var copy = Raylib.LoadShaderFromMemory(null, CopyShader);
            if (!Raylib.IsShaderValid(copy))
                throw new InvalidOperationException("The shader that scales the 3D view did not compile.");
            _copy = copy;
        }
        _target = Raylib.LoadRenderTexture(Math.Clamp(size.Width, 16, 8192), Math.Clamp(size.Height, 16, 8192));
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        Runtime.Log.Info($"3D view renders at {_target.Texture.Width}x{_target.Texture.Height}, scaled to the window");
    }

    // a camera's sky gradient under the 3D view, over the top part only, where the sky shows
    private static void DrawSky(Camera? camera, int width, int height)
    {
        if (camera?.SkyTop is not { } top)
            return;
        Raylib.DrawRectangleGradientV(0, 0, width, (int)(height * SkyShare), Convert.Color(top), Convert.Color(camera.Background));
    }

    private const float SkyShare = 0.3f;

    private void DrawFrame(string? captureTo)
    {
        var counter = _counter!;
        counter.BeginFrame();
        var camera = Camera.FindMain(Runtime);
        var background = Convert.Color(SceneRenderer.Background(camera));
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

    // The view covers the whole window opaquely, so there is no clear under it, no blending and a
    // shader that only samples: a software renderer then copies the texture in its fast path, where
    // raylib's blended, tinted quad over a cleared screen cost more than the smaller view saved.
    private void DrawScaledView(DrawCounter counter)
    {
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        counter.Flush();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copy!.Value);
        // render textures are stored upside down
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        counter.Flush();
        Rlgl.EnableColorBlend();
    }

    private const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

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

    private void DrawDebugText()
    {
        if (_statsLength == 0)
            WriteStats(_recentFrames.Count >= 10 ? _recentFrames.FramesPerSecond : null);
        var top = (int)(Raylib.GetScreenHeight() * Math.Clamp(_options.DebugViewTop, 0f, 0.9f));
        fixed (byte* text = _stats)
        {
            var width = Raylib.MeasureText((sbyte*)text, 20);
            Raylib.DrawRectangleRec(new Rectangle(8, top + 8, width + 16, 30), new RlColor(0, 0, 0, 150));
            Raylib.DrawText((sbyte*)text, 16, top + 14, 20, RlColor.Green);
        }
        if (_panelLines.Count == 0)
            return;
        const int lineHeight = 20;
        Raylib.DrawRectangle(8, top + 44, _panelWidth + 16, 12 + _panelLines.Count * lineHeight, new RlColor(0, 0, 0, 150));
        for (var i = 0; i < _panelLines.Count; i++)
            Raylib.DrawText(_panelLines[i], 16, top + 50 + i * lineHeight, 16, _panelTitles.Contains(i) ? RlColor.Yellow : RlColor.RayWhite);
    }

    /// <summary>Frames per second, the 99th-percentile frame time of the last frames, the last frame's draw calls and triangles.</summary>
    private void WriteStats(double? fps)
    {
        var p99 = _recentFrames.Percentile(0.99) * 1000;
        var span = _stats.AsSpan(0, _stats.Length - 1);
        // until frames have been counted there is no rate to show, rather than a false 0
        var written = fps is { } rate
            ? Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"FPS {rate:0.0}  p99 {p99:0.0} ms  {DrawCalls} draws  {Triangles} triangles", out _statsLength)
            : Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"FPS --  {DrawCalls} draws  {Triangles} triangles", out _statsLength);
        if (!written)
            _statsLength = 0;
        _stats[_statsLength] = 0;
    }

    private void RefreshPanels()
    {
        _panelLines.Clear();
        _panelTitles.Clear();
        foreach (var panel in _options.DebugPanels)
        {
            try
            {
                _panelTitles.Add(_panelLines.Count);
                panel.Describe(_panelLines);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"A debug panel failed: {e.Message}");
            }
        }
        // once a second, so measuring the lines is no per-frame cost
        _panelWidth = PanelLines.Fit(_panelLines, _panelTitles, static line => Raylib.MeasureText(line, 16), Math.Max(200, Raylib.GetScreenWidth() - 40));
    }

    private int _panelWidth = 404;

    private void CountFps(double now)
    {
        _totalFrames++;
        _framesThisSecond++;
        var elapsed = now - _secondStart;
        if (elapsed < 1.0)
            return;
        var fps = _framesThisSecond / elapsed;
        _framesThisSecond = 0;
        _secondStart = now;
        if (_debug)
        {
            // once a second, so neither the text nor the panels are a per-frame cost
            WriteStats(fps);
            RefreshPanels();
        }
    }

    private void Capture(string? explicitPath)
    {
        _captureRequested = false;
        var path = explicitPath ?? Path.Combine(_dataDir, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var width = image.Width;
            var height = image.Height;
            var pixels = new byte[width * height * 4];
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            var log = Runtime.Log;
            var previous = _pendingWrite ?? Task.CompletedTask;
            // pixels are captured now; the file is written off the main thread
            _pendingWrite = previous.ContinueWith(_ =>
            {
                try
                {
                    PngWriter.Write(path, pixels, width, height);
                    log.Info($"Screenshot saved: {Path.GetFullPath(path)}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    log.Error($"Screenshot could not be saved to {path}: {e.Message}");
                    throw;
                }
            }, TaskScheduler.Default);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool WaitForScreenshot()
    {
        if (_pendingWrite is null)
            return true;
        try
        {
            // after the last frame, at exit: the file must be complete before the process ends
#pragma warning disable RS0030
            _pendingWrite.Wait(TimeSpan.FromSeconds(20));
#pragma warning restore RS0030
            return _pendingWrite.IsCompletedSuccessfully;
        }
        catch (AggregateException)
        {
            return false;
        }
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
        if (_ownsServices)
            Runtime.Log.Dispose();
    }
}
