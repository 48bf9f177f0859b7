using Bounceline.Engine.Hosting;
using Bounceline.Gm;
using Bounceline.Hosting;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Gm;

/// <summary>The headless game as its launcher builds it with no server URL given, its data in the test's folder.</summary>
internal sealed class EmbeddedGame : IDisposable
{
    private EmbeddedGame(LaunchOptions options, GameServices services)
    {
        Options = options;
        Services = services;
        Host = new HeadlessHost(new HeadlessOptions { Platform = services.Platform, DrawOverlay = false });
    }

    public LaunchOptions Options { get; }

    public GameServices Services { get; }

    public HeadlessHost Host { get; }

    public static EmbeddedGame Create(string dataFolder)
    {
        MatchHost.ResetProcessState();
        Assert.True(LaunchOptions.TryParse(["--gm-port", "0", "--data-dir", dataFolder], out var options, out _));
        Assert.True(GameServices.TryCreate(options, launchUrls: false, out var services, out var error), error);
        return new EmbeddedGame(options, services);
    }

    /// <summary>Installs the SDK, which starts the embedded server (at once unless asked otherwise).</summary>
    public EmbeddedGmServer InstallSdk(EmbeddedServerStart start = EmbeddedServerStart.Now)
    {
        Services.InstallSdk(Host.Runtime, start);
        return Assert.IsType<EmbeddedGmServer>(Services.EmbeddedServer);
    }

    /// <summary>The game's scenes, from the boot scene on.</summary>
    public void Start()
    {
        GameLauncher.RegisterScenes(Host.Runtime, Options, 1, window: false, Services.Gm);
        Host.Start(0);
    }

    public bool StepUntil(Func<bool> condition)
    {
        // the server answers in wall time; frames are simulated
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        Services.Dispose();
    }
}
