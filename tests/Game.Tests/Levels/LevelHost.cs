using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Storage;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

/// <summary>
/// A headless engine with the game's real scenes (boot and every level), seeded, the match's
/// process-wide state reset first as <see cref="MatchHost"/> does. The level last built is kept.
/// </summary>
public sealed class LevelHost : IDisposable
{
    /// <param name="debug">A testing run, as --debug starts: the testing shortcuts answer.</param>
    public LevelHost(int seed = 1, bool autoplay = false, int? startScene = null, IPreferences? prefs = null, int? startLevel = null, bool debug = false)
    {
        MatchHost.ResetProcessState();
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, Preferences = prefs, DrawOverlay = false });
        Host.Runtime.Application.DebugRun = debug;
        LevelScene.RegisterAll(Host.Runtime, new LevelSceneOptions { Autoplay = autoplay, AutoplaySeed = seed }, startLevel, level => Level = level);
        Host.Start(startScene ?? LevelCatalog.BootBuildIndex);
    }

    public HeadlessHost Host { get; }

    public Level Level { get; private set; } = null!;

    public GameManager Gm => Level.GameManager;

    public int ActiveScene => Host.Scenes.ActiveSceneBuildIndex;

    public double Now => Host.Clock.TimeAsDouble;

    public IEnumerable<LogLine> Warnings => Host.Log.Lines.Where(static l => l.Severity == LogSeverity.Warning);

    public IEnumerable<LogLine> Errors => Host.Log.Lines.Where(static l => l.Severity == LogSeverity.Error);

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since now.</summary>
    public void StepGameSeconds(double seconds)
    {
        var end = Now + seconds - 1e-6;
        while (Now < end)
            Host.Step();
    }

    /// <summary>Taps the middle of a button's screen rectangle, as a player would, and runs the frame.</summary>
    public void TapButton(Engine.UI.Button button)
    {
        Assert.True(Host.Runtime.Ui.TryGetScreenRect(button, out var rect), "button is not on screen");
        Host.Tap(rect.Center);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
