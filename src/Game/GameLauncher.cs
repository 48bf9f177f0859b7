using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Gm;
using Bounceline.Hosting;
using Bounceline.Levels;
using Bounceline.Scenes;
using Bounceline.Tuning;
using Bounceline.Window;
using Tovra.Gm;

namespace Bounceline;

/// <summary>
/// Starts the game from the command line: in the window at the boot scene, or headless on fixed
/// steps as fast as the CPU allows, optionally for a set time, with an autopilot playing.
/// </summary>
public static class GameLauncher
{
    public const int ExitOk = 0;
    public const int ExitBadOptions = 2;

    /// <summary>The machine cannot run the game as asked: no usable data folder, no display for the window.</summary>
    public const int ExitCannotRun = 2;

    /// <summary>Simulated frame time of a headless run.</summary>
    public const double HeadlessFrameSeconds = 1.0 / 60.0;

    /// <summary>Runs the game.</summary>
    public static int Run(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            Console.Error.WriteLine("--help says what each option does.");
            return ExitBadOptions;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            Console.WriteLine();
            Console.WriteLine(LaunchOptions.Help);
            return ExitOk;
        }
        var seed = options.Seed ?? Environment.TickCount;
        return options.Headless ? RunHeadless(options, seed) : RunWindow(options, seed);
    }

    /// <summary>Registers the game's scenes for this run's options.</summary>
    public static void RegisterScenes(Runtime runtime, LaunchOptions options, int seed, bool window, GmConfiguration? gm = null)
    {
        runtime.Application.ForceOffline = options.Offline;
        runtime.Application.DebugRun = options.Debug;
        LevelScene.RegisterAll(runtime, new LevelSceneOptions
        {
            Autoplay = options.Autoplay,
            AutoplaySeed = seed,
            PressButtonsDirectly = window,
            BootSdk = gm is null ? null : GmBoot.For(gm),
        }, options.Level);
    }

    private static int RunHeadless(LaunchOptions options, int seed)
    {
        if (!GameServices.TryCreate(options, launchUrls: false, out var created, out var error))
            return CannotRun(error);
        using var services = created;
        var log = services.Log;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FrameSeconds = HeadlessFrameSeconds,
            Seed = seed,
            UtcStart = DateTime.UtcNow,
            Platform = services.Platform,
            DrawOverlay = false,
        });
        var runtime = host.Runtime;
        services.InstallSdk(runtime);
        // no window shows the SDK's state, so its changes go to the log
        using (runtime.EnterMainThread())
            TovGm.StatusChanged += status => log.Info("GM SDK status: " + status);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Bounceline headless, seed {seed}{(options.Autoplay ? ", autoplay" : string.Empty)}"));
        if (options.ScreenshotPath is not null)
            log.Warning("--screenshot needs the window; no screenshot in a headless run.");

        var stop = 0;
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            // finish the frame, then quit cleanly
            e.Cancel = true;
            Interlocked.Exchange(ref stop, 1);
        };
        Console.CancelKeyPress += cancel;
        try
        {
            RegisterScenes(runtime, options, seed, window: false, services.Gm);
            host.Start(LevelCatalog.BootBuildIndex);
            long frames = 0;
            while (Volatile.Read(ref stop) == 0 && !runtime.Application.QuitRequested)
            {
                if (options.Frames is { } n && frames >= n)
                    break;
                if (options.Seconds is { } s && host.Clock.TimeAsDouble >= s - 1e-9)
                    break;
                host.Step();
                if (++frames == 1)
                    log.Info(ProcessClock.FirstFrameLine("headless"));
            }
            host.Quit();
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Quit after {frames} frames, {host.Clock.TimeAsDouble:0.00} s of game time"));
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }
        return ExitOk;
    }

    /// <summary>
    /// Compiles the physics', the engine's and the game's code in the background, so a path first
    /// taken in play (a first knock-down) does not stall its frame while it compiles.
    /// </summary>
    public static Task<int> WarmUpCode() =>
        CodeWarmUp.Start(typeof(Jitter2.World).Assembly, typeof(Runtime).Assembly, typeof(GameLauncher).Assembly);

    private static int RunWindow(LaunchOptions options, int seed)
    {
        // the folder first, as headless; then the display, before any service starts (the window
        // library would crash the process instead of failing)
        if (!GameServices.TryPrepareDataFolder(options, out _, out var error))
            return CannotRun(error);
        if (DisplayProbe.WhyNoDisplay() is { } why)
            return CannotRun($"The window needs a desktop or a virtual display (such as xvfb-run), but {why}. --headless runs the game without one.");
        if (!GameServices.TryCreate(options, launchUrls: true, out var created, out error))
            return CannotRun(error);
        using var services = created;
        Runtime? runtime = null;
        var windowOptions = new WindowOptions
        {
            Title = GameServices.ProductName,
            IconPath = Path.Combine(AppContext.BaseDirectory, "Assets", "icon.png"),
            DataDir = services.DataDir,
            Width = options.Size?.Width ?? 1280,
            Height = options.Size?.Height ?? 720,
            DebugViewTop = LevelHud.TopBand,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FirstScene = LevelCatalog.BootBuildIndex,
            Seed = seed,
            Debug = options.Debug,
            DebugPanels = [new SdkDebugPanel(services.Traffic), new LiveTunePanel(() => runtime?.Prefs)],
            AfterFrame = frame =>
            {
                if (frame == 1)
                {
                    services.Log.Info(ProcessClock.FirstFrameLine("window"));
                    // after the first frame, so compiling ahead does not hold the window's opening up
                    _ = WarmUpCode();
                }
                if (options.Seconds is { } s && runtime is { } rt && rt.Time.TimeAsDouble >= s - 1e-9)
                    rt.Application.Quit();
            },
        };
        return WindowHost.Run(windowOptions, services.Platform, rt =>
        {
            runtime = rt;
            services.InstallSdk(rt);
            rt.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Bounceline, seed {seed}{(options.Autoplay ? ", autoplay" : string.Empty)}"));
            RegisterScenes(rt, options, seed, window: true, services.Gm);
        });
    }

    internal static int CannotRun(string message)
    {
        Console.Error.WriteLine(message);
        return ExitCannotRun;
    }
}
