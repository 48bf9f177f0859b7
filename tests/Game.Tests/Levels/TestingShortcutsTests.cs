using Bounceline.Engine.Hosting;
using Bounceline.Engine.Input;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

/// <summary>
/// The keyboard's testing shortcuts answer in a testing run (--debug) or while the window's debug view
/// is on, and a player's keys never reach them otherwise: D is also "walk right".
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class TestingShortcutsTests
{
    public enum Run
    {
        Player,
        DebugOption,
        DebugViewOn,
    }

    public enum Shortcut
    {
        SpaceStopsTheBots,
        ThreeLoadsBuildIndex2,
        RKnocksTheBotsOver,
        DStandsThemUp,
    }

    public static TheoryData<Run, Shortcut, bool> Cases()
    {
        var cases = new TheoryData<Run, Shortcut, bool>();
        foreach (var run in Enum.GetValues<Run>())
        {
            foreach (var shortcut in Enum.GetValues<Shortcut>())
                cases.Add(run, shortcut, run != Run.Player);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shortcuts_answer_only_in_a_testing_run_or_with_the_debug_view_on(Run run, Shortcut shortcut, bool answers)
    {
        MatchHost.ResetProcessState();
        string[] args = run == Run.DebugOption ? ["--headless", "--level", "4", "--debug"] : ["--headless", "--level", "4"];
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 3, DrawOverlay = false });
        // the game's own start: the launcher turns --debug into the runtime's testing run
        GameLauncher.RegisterScenes(host.Runtime, options, seed: 3, window: false);
        host.Start(LevelCatalog.BootBuildIndex);
        Assert.True(host.StepUntil(() => host.Scenes.ActiveSceneBuildIndex == 4 && GameManager.handle is not null, 5));
        if (run == Run.DebugViewOn)
            host.Runtime.Application.DebugView = true;
        // the match under way, the bots out walking
        var until = host.Clock.TimeAsDouble + 2;
        while (host.Clock.TimeAsDouble < until)
            host.Step();
        var bots = GameManager.handle!.Bots;
        var pickers = GameManager.handle.BallPickers;

        bool Happened()
        {
            switch (shortcut)
            {
                case Shortcut.SpaceStopsTheBots:
                    host.PressKey(Key.Space);
                    host.Step();
                    return bots.All(static b => b.BotMoveSpeed == 0f);
                case Shortcut.ThreeLoadsBuildIndex2:
                    host.PressKey(Key.Alpha3);
                    host.Step();
                    return host.Scenes.ActiveSceneBuildIndex == 2;
                case Shortcut.RKnocksTheBotsOver:
                    host.PressKey(Key.R);
                    host.Step();
                    return bots.All(static b => b._botMoveEnum == BotMovement.BotMoveEnum.GetHit);
                default:
                    // knocked over by a carried ball's push, then D
                    pickers[1].PushMe();
                    host.Step();
                    Assert.False(pickers[1].RagdollAnim!.Enabled);
                    host.PressKey(Key.D);
                    host.Step();
                    return pickers[1].RagdollAnim!.Enabled;
            }
        }

        Assert.Equal(answers, Happened());
    }
}
