/*
 * Steps headless levels frame by frame and reads the built Level's objects to judge the tutorial's
 * prompts, its outcome and the throw cue. LevelHost resets the process-wide match state and starts
 * a scene in its constructor; the wording test builds a HeadlessHost itself, because the platform
 * has to be set before the scene is built. A move or a change of state is followed by frames
 * before the screen is checked, since camera, prompts and cue catch up while stepping. The last
 * test runs scene 2 on autopilot, which picks up and throws balls without input.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Platform;
using Bounceline.Engine.UI;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

/// <summary>The first level as a new player meets it: it cannot be lost, its prompts keep out of the way and go when it ends, and the throw's moment shows.</summary>
[Collection(MatchCollection.Name)]
public sealed class FirstLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Nobody_at_the_controls_never_loses_the_tutorial_in_five_minutes_while_the_bots_still_throw(int seed)
    {
        // as `--headless --level 1 --seed N` plays it: from the boot scene
        using var level = new LevelHost(seed: seed, startLevel: 1);
        // With no startScene the host opens the boot scene, so the tutorial is only active once
        // boot has loaded it; the wait is bounded so that a boot that hangs fails here.
        Assert.True(level.Host.StepUntil(() => level.ActiveScene == LevelCatalog.TutorialBuildIndex, 5));
        level.StepGameSeconds(300);

        // IsDecided is set by a win of any side, so this also fails if the idle player were
        // declared the winner.
        Assert.False(level.Gm.IsDecided, $"seed {seed}: side {level.Gm.Winner} won the tutorial");
        Assert.False(level.Level.Arena.LevelFailedCanvas.ActiveSelf);
        // the bots show how it is done: they pick up and throw their balls
        Assert.True(level.Host.Log.Texts.Count(static t => t == "Bot line manager oluştu") >= 2, "the bots did not throw");
    }

    /// <summary>
    /// Ways to end the tutorial, each reached by calling the game's own methods instead of playing
    /// a match.
    /// </summary>
    public enum Ending
    {
        BotWins,
        TutorialWon,
    }

    [Theory]
    [InlineData(Ending.BotWins)]
    [InlineData(Ending.TutorialWon)]
    public void No_tutorial_prompt_stays_over_the_end_screen(Ending ending)
    {
        using var level = new LevelHost(startScene: LevelCatalog.TutorialBuildIndex);
        level.Host.Step();
        var tutorial = level.Level.Tutorial!;
        // Shows that a prompt is up before the ending; without this the empty list at the end
        // could pass on prompts that never appeared.
        Assert.True(tutorial.FindBallText!.GameObject.ActiveInHierarchy);

        if (ending == Ending.BotWins)
            level.Gm.WinnerFound(1);
        else
        {
            // The win is driven through the tutorial's own throw count: two reported throws have
            // to bring up an end screen within the wait below.
            tutorial.Shooted();
            tutorial.Shooted();
        }
        level.StepGameSeconds(4);

        var arena = level.Level.Arena;
        Assert.True(arena.LevelFailedCanvas.ActiveSelf || arena.LevelWinCanvas.ActiveSelf, "no end screen");
        var prompts = level.Gm.TutorialGameObject!;
        var texts = new List<Text>();
        // The true includes inactive children. Hidden prompts are therefore still found, and the
        // check that follows it can tell hidden prompts from missing ones.
        prompts.GetComponentsInChildren(texts, true);
        Assert.NotEmpty(texts);
        // Compares the texts and not a count, so a failure prints the prompts that stayed.
        Assert.Empty(texts.Where(static t => t.GameObject.ActiveInHierarchy).Select(static t => t.PlainText));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Click")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Click")]
    [InlineData(RuntimePlatform.Android, "Tap")]
    [InlineData(RuntimePlatform.IPhonePlayer, "Tap")]
    public void The_throw_prompt_and_cue_say_click_on_a_desktop_and_tap_on_a_phone(RuntimePlatform platform, string verb)
    {
        // LevelHost would do this reset, but it also starts the scene at once, which is too late
        // for choosing a platform.
        MatchHost.ResetProcessState();
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 1, DrawOverlay = false });
        host.Runtime.Application.Platform = platform;
        Level? built = null;
        LevelScene.RegisterAll(host.Runtime, built: l => built = l);
        host.Start(LevelCatalog.TutorialBuildIndex);
        host.Step();

        // The space after the verb makes it a whole word: "Click " must open the prompt, while the
        // cue reads "Click!".
        Assert.StartsWith(verb + " ", built!.Tutorial!.ShootInfoText!.PlainText, StringComparison.Ordinal);
        Assert.Equal(verb + "!", built.ThrowCue.Label!.Value);
    }

    [Fact]
    public void The_prompts_keep_off_the_top_of_the_wall_wherever_the_player_walks()
    {
        using var level = new LevelHost(startScene: LevelCatalog.TutorialBuildIndex);
        level.Host.Step();
        var runtime = level.Host.Runtime;
        var tutorial = level.Level.Tutorial!;
        var prompts = new[] { tutorial.FindBallText!, tutorial.GoForGreenArea!, tutorial.ShootInfoText!, tutorial.RuleText! };
        var camera = level.Level.Sides.Camera;
        var player = level.Level.Sides.Player.Transform;
        // carried past the trampolines without taking one: the camera holds still while the player bounces
        level.Level.Sides.PlayerPicker.ShootReady = true;
        // the lines' slots a ball wide on either side, from just above the wall, where a ball stops
        // before it glides in, down past the top slot
        var half = ArenaBuilder.LineX(ArenaBuilder.LineCount - 1) + 1f;
        // Height of the highest slot: the first slot plus one spacing for each further slot, hence
        // the count less one.
        var topSlot = ArenaBuilder.FirstSlotY + (ArenaBuilder.SlotsPerLine - 1) * ArenaBuilder.SlotSpacing;
        for (var x = -20f; x <= 12f; x += 4f)
        {
            // Nine x values times nineteen z values give 171 standing places.
            for (var z = -18f; z <= 18f; z += 2f)
            {
                player.Position = new Vector3(x, player.Position.Y, z);
                // the camera follows in one frame, the prompts in the next
                level.Host.Step();
                level.Host.Step();
                // Projects the four corners of the strip. Perspective need not keep them a level
                // rectangle, so the smallest and largest coordinates are taken below to enclose
                // them.
                var corners = new[] { -half, half }.SelectMany(wx => new[] { 9.6f, topSlot - 0.6f }
                    .Select(wy => camera.WorldToScreenPoint(new Vector3(wx, wy, ArenaBuilder.WallZ), runtime.Screen))).ToArray();
                var wall = new Rect(corners.Min(static c => c.X), corners.Min(static c => c.Y),
                    corners.Max(static c => c.X) - corners.Min(static c => c.X), corners.Max(static c => c.Y) - corners.Min(static c => c.Y));
                foreach (var prompt in prompts)
                {
                    var panel = prompt.GetComponent<Image>()!;
                    Assert.True(runtime.Ui.TryGetScreenRect(panel, out var rect));
                    // Two rectangles overlap only if they do so on both axes. The comparisons are
                    // strict, so touching is allowed: a prompt ending at 100 clears a wall that
                    // starts at 100.
                    Assert.False(rect.X < wall.X + wall.Width && wall.X < rect.X + rect.Width && rect.Y < wall.Y + wall.Height && wall.Y < rect.Y + rect.Height,
                        $"'{prompt.PlainText}' at {rect} covers the top of the wall {wall} with the player at ({x}, {z})");
                    // Had the player taken a trampoline, the camera would have stopped following
                    // and the rectangles would belong to another position.
                    Assert.NotEqual(BallPicker.BallPickEnum.PlayerRising, level.Level.Sides.PlayerPicker._pickEnum);
                }
            }
        }
    }

    [Fact]
    public void While_the_player_bounces_with_a_ball_the_cue_marks_exactly_the_moments_a_release_hits()
    {
        using var level = new LevelHost(seed: 2, autoplay: true, startScene: 2);
        var picker = level.Level.Sides.PlayerPicker;
        var cue = level.Level.ThrowCue;
        Assert.False(cue.Track!.GameObject.ActiveInHierarchy);
        Assert.True(level.Host.StepUntil(() => picker._pickEnum == BallPicker.BallPickEnum.PlayerRising && picker.HeldBall is not null, 60), "the autopilot never took a place");

        // Both flags must be set by the end of the first visit, which proves that the cue was
        // compared inside the window and outside it.
        var sawWindow = false;
        var sawOutside = false;
        // two visits: the second starts out of the window, whatever the first ended in
        for (var visit = 0; visit < 2; visit++)
        {
            if (visit == 1)
                Assert.True(level.Host.StepUntil(() => picker._pickEnum == BallPicker.BallPickEnum.PlayerRising && picker.HeldBall is not null, 60), "no second visit");
            while (picker._pickEnum == BallPicker.BallPickEnum.PlayerRising && picker.HeldBall is not null)
            {
                Assert.True(cue.Track.GameObject.ActiveInHierarchy, "the cue hides during the bounce");
                // The expected answer comes from the picker's bounce clock in the same frame, so a
                // cue that lags by a frame fails.
                var hit = BallPicker.InHitWindow(picker.BounceClock);
                Assert.Equal(hit, cue.InWindow);
                // The track shows during the whole bounce, the label only inside the window.
                Assert.Equal(hit, cue.Label!.GameObject.ActiveInHierarchy);
                sawWindow |= hit;
                sawOutside |= !hit;
                level.Host.Step();
            }
            Assert.True(sawWindow && sawOutside, "the bounce never passed through the hit window and out of it");
            // The loop ends on the frame in which the ball leaves or the bounce stops; the cue
            // gets one more frame to hide.
            level.Host.Step();
            Assert.False(cue.Track.GameObject.ActiveInHierarchy, "the cue stays after the throw");
        }
    }
}
