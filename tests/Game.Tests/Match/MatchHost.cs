using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Match;
using Bounceline.Scenes;

namespace Bounceline.Tests.Match;

/// <summary>Tests that build a match share the scene's single instances and the SDK facade, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection
{
    public const string Name = "Match";
}

/// <summary>
/// A headless engine running the test arena as build indices 0 to 2 (the next-level button loads
/// <see cref="NextLevelIndex"/>). The match's process-wide state is reset before each host.
/// </summary>
public sealed class MatchHost : IDisposable
{
    public const int NextLevelIndex = 2;

    public MatchHost(double frameSeconds = 1.0 / 60.0, int startIndex = 0, int confetti = 3)
    {
        ResetProcessState();
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds });
        for (var i = 0; i < 3; i++)
        {
            Host.RegisterScene(i, TestArenaScene.Name + i, rt =>
                Scene = TestArenaScene.Build(rt, new ArenaOptions { NextLevelIndex = NextLevelIndex, ConfettiCount = confetti }));
        }
        Host.Start(startIndex);
    }

    public HeadlessHost Host { get; }

    public TestArena Scene { get; private set; } = null!;

    public Arena Arena => Scene.Arena;

    public GameManager Gm => Arena.GameManager;

    public LineManager Lines => Arena.LineManager;

    public static void ResetProcessState()
    {
        GameManager.ResetStatics();
        LineManager.ResetStatics();
        BallPicker.ResetStatics();
    }

    public int Count(string text) => Host.Log.Lines.Count(l => l.Text == text);

    public int CountStartingWith(string text) => Host.Log.Lines.Count(l => l.Text.StartsWith(text, StringComparison.Ordinal));

    public IReadOnlyList<LogLine> Errors => Host.Log.Lines.Where(l => l.Severity == LogSeverity.Error).ToList();

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since now.</summary>
    public void StepGameSeconds(double seconds)
    {
        var end = Host.Clock.TimeAsDouble + seconds - 1e-6;
        while (Host.Clock.TimeAsDouble < end)
            Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
