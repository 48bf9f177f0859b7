/*
 * Plays the tutorial scene, build index 1, in a headless level and checks its prompts, its win and
 * what the win leaves behind. Three tests call the tutorial's GoGreenBar, ShootInfo and Shooted
 * directly, in the order a visit to a green place would; the last one walks the player with the
 * joystick and taps. A second Shooted is what starts the two-second wait for the win screen. Each
 * test builds its own LevelHost and steps it once before it reads the Tutorial.
 */
using System.Numerics;
using Bounceline.Match;
using Bounceline.Tests.Match;
using Tovra.Gm;

namespace Bounceline.Tests.Levels;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that
/// because the pending steps they read through TovGm.PlayerProgress are static.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class TutorialTests
{
    // the level attempts stopped and waiting for delivery; the game start step is not the match's
    private static string[] LevelSteps() =>
        TovGm.PlayerProgress.PendingSteps.Where(static s => s.stepName != "GameStart").Select(static s => s.Key).ToArray();

    /// <summary>
    /// Asks for ActiveInHierarchy, so a text whose own flag is on still counts as hidden when a
    /// parent is off.
    /// </summary>
    private static bool Shown(Engine.UI.Text? text) => text!.GameObject.ActiveInHierarchy;

    [Fact]
    public void Prompts_cycle_find_ball_green_area_shoot_and_back()
    {
        using var level = new LevelHost(startScene: 1);
        level.Host.Step();
        var tutorial = level.Level.Tutorial!;

        // Value keeps the colour tags and PlainText drops them, so a change of wording has to be
        // made in both expectations for this prompt.
        Assert.Equal("Find a <color=#00B7FF>blue</color> ball.", tutorial.FindBallText!.Value);
        Assert.Equal("Move to <color=#17FF00>green</color> area for shot.", tutorial.GoForGreenArea!.Value);
        Assert.Equal("Find a blue ball.", tutorial.FindBallText.PlainText);
        Assert.True(Shown(tutorial.FindBallText));
        Assert.True(tutorial.MoveAnim!.ActiveSelf);
        Assert.False(Shown(tutorial.ShootInfoText));
        Assert.False(tutorial.ShootAnim!.ActiveSelf);

        // No frame is stepped between the calls from here on: each call must switch the texts and
        // animations at once, not in a later update.
        tutorial.GoGreenBar();
        Assert.False(Shown(tutorial.FindBallText));
        Assert.True(Shown(tutorial.GoForGreenArea));

        tutorial.ShootInfo();
        Assert.False(Shown(tutorial.GoForGreenArea));
        Assert.False(tutorial.MoveAnim.ActiveSelf);
        Assert.True(Shown(tutorial.ShootInfoText));
        Assert.True(tutorial.ShootAnim.ActiveSelf);

        // The first throw only returns the cycle to its start. The win screen must stay off, since
        // it takes a second throw to win.
        tutorial.Shooted();
        Assert.Equal(1, tutorial.Throws);
        Assert.True(Shown(tutorial.FindBallText));
        Assert.True(tutorial.MoveAnim.ActiveSelf);
        Assert.False(Shown(tutorial.ShootInfoText));
        Assert.False(tutorial.ShootAnim.ActiveSelf);
        Assert.False(level.Level.Arena.LevelWinCanvas.ActiveSelf);
    }

    [Fact]
    public void Second_throw_hides_the_shoot_prompt_and_shows_the_win_screen_two_seconds_later()
    {
        using var level = new LevelHost(startScene: 1);
        level.Host.Step();
        var tutorial = level.Level.Tutorial!;
        // This first throw only raises the count. ShootInfo then puts the prompt up again, so the
        // next Shooted has something to hide.
        tutorial.Shooted();
        tutorial.ShootInfo();

        tutorial.Shooted();
        // Read straight after the call with no step between, so the wait is measured from the
        // throw itself.
        var at = level.Now;
        Assert.False(tutorial.ShootInfoText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(tutorial.ShootAnim!.ActiveSelf);

        var win = level.Level.Arena.LevelWinCanvas;
        // Gives up after five seconds, so a win screen that never comes fails the range check
        // below and does not hang the run.
        while (!win.ActiveSelf && level.Now - at < 5)
            level.Host.Step();
        // The screen can only be seen after a whole step, so it may appear up to one frame late;
        // the tiny terms absorb rounding of the clock.
        Assert.InRange(level.Now - at, 2.0 - 1e-6, 2.0 + level.Host.FrameSeconds + 1e-4);
        // the tutorial's win counts: the next level is reached
        Assert.Equal(2, level.Host.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Tutorial_win_decides_the_match_once_and_nothing_replaces_its_win_screen()
    {
        using var level = new LevelHost(startScene: 1);
        level.Host.Step();
        var tutorial = level.Level.Tutorial!;
        var gm = level.Gm;
        // Waits for the bots to leave Idle first. Otherwise the Idle check after the win would
        // pass even if the win stopped nobody.
        Assert.True(level.Host.StepUntil(() => level.Level.Sides.Bots.All(b => b._botMoveEnum != BotMovement.BotMoveEnum.Idle), 5));
        tutorial.Shooted();
        tutorial.ShootInfo();
        tutorial.Shooted();

        // the rule that wins is the last prompt before the win screen
        Assert.True(tutorial.RuleText!.GameObject.ActiveInHierarchy);
        // PlainText is searched, so colour tags inside the phrase could not break the match.
        Assert.Contains("in a row", tutorial.RuleText.PlainText, StringComparison.Ordinal);
        Assert.True(level.Host.StepUntil(() => level.Level.Arena.LevelWinCanvas.ActiveSelf, 3));

        Assert.True(gm.IsDecided);
        Assert.Equal(0, gm.Winner);
        Assert.Equal(1, level.Host.Log.Lines.Count(l => l.Text == "Player win"));
        Assert.Equal(["L0011"], LevelSteps());
        Assert.Equal(2, level.Host.Prefs.GetInt("Level"));
        // the bots stop where they are: nobody plays on behind the win screen
        Assert.All(level.Level.Sides.Bots, b => Assert.Equal(BotMovement.BotMoveEnum.Idle, b._botMoveEnum));
        // Positions are kept as well as states, because a bot could be in Idle and still be moved
        // by something else.
        var standing = level.Level.Sides.Bots.Select(b => b.Transform.Position).ToArray();

        // a bot's line completed later changes nothing
        gm.WinnerFound(1);
        // Three seconds outlast the two-second delay of the win screen, so a late screen for the
        // bot would have shown by now.
        level.StepGameSeconds(3);
        Assert.True(level.Level.Arena.LevelWinCanvas.ActiveSelf);
        Assert.False(level.Level.Arena.LevelFailedCanvas.ActiveSelf);
        Assert.Equal(0, gm.Winner);
        Assert.Equal(["L0011"], LevelSteps());
        // One key in the list is not enough proof: the count shows the win was not recorded twice
        // under that same key.
        Assert.Equal(1, TovGm.PlayerProgress.PendingSteps.Single(static s => s.Key == "L0011").stepCount);
        Assert.Equal(standing, level.Level.Sides.Bots.Select(b => b.Transform.Position));
    }

    /// <summary>Walks the player with the joystick as a person would; false when it took too long.</summary>
    private static bool WalkTo(LevelHost level, Func<Vector3> target, Func<bool> arrived, double maxSeconds = 30)
    {
        // The target and the arrival test are functions asked again on every frame, so the walk
        // follows a ball that rolls and ends on the frame the picker changes state.
        var end = level.Now + maxSeconds;
        while (!arrived())
        {
            if (level.Now > end)
                return false;
            var from = level.Level.Sides.Player.Transform.Position;
            var d = target() - from;
            var flat = new Vector2(d.X, d.Z);
            // Normalizing a zero vector gives NaN. Within 0.01 units of the target (1e-4 squared)
            // the stick is therefore centred.
            var dir = flat.LengthSquared() > 1e-4f ? Vector2.Normalize(flat) : Vector2.Zero;
            level.Host.SetJoystick(dir.X, dir.Y);
            level.Host.Step();
        }
        level.Host.SetJoystick(0f, 0f);
        return true;
    }

    [Fact]
    public void Two_missed_throws_still_bring_the_win_screen_two_seconds_after_the_second_visit()
    {
        using var level = new LevelHost(startScene: 1);
        level.Host.Step();
        var sides = level.Level.Sides;
        var picker = sides.PlayerPicker;
        var tutorial = level.Level.Tutorial!;
        // The walk starts only once the player is in its Move state.
        Assert.True(level.Host.StepUntil(() => sides.Player._movementEnum == PlayerMovement.MovementEnum.Move, 10));

        double visitEnded = 0;
        for (var visit = 0; visit < 2; visit++)
        {
            // The nearest ball is chosen anew for each visit, and the tag filter leaves out balls
            // of the player's set that carry another tag.
            var ball = sides.Balls[0].Where(b => b.Tag == "Ball").OrderBy(b => Vector3.Distance(b.Transform.Position, sides.Player.Transform.Position)).First();
            Assert.True(WalkTo(level, () => ball.Transform.Position, () => picker._pickEnum == BallPicker.BallPickEnum.Holding), "could not pick up a ball");
            Assert.True(tutorial.GoForGreenArea!.GameObject.ActiveInHierarchy);
            // Index 0 on the first visit and 2 on the second, so the two throws go to different
            // places.
            var place = level.Level.Arena.Places[visit * 2].Root.Transform;
            Assert.True(WalkTo(level, () => place.Position, () => picker._pickEnum == BallPicker.BallPickEnum.PlayerRising), "could not take a place");
            Assert.True(tutorial.ShootInfoText!.GameObject.ActiveInHierarchy);
            // a tap straight away, low on the rise: a miss
            level.Host.Tap(new Vector2(640f, 400f));
            Assert.True(level.Host.StepUntil(() => tutorial.Throws == visit + 1, 5), "the visit did not end");
            // StepUntil returns after the step in which the count rose, so this time is only
            // accurate to a frame.
            visitEnded = level.Now;
            Assert.False(level.Level.Arena.LevelWinCanvas.ActiveSelf);
        }

        var win = level.Level.Arena.LevelWinCanvas;
        Assert.True(level.Host.StepUntil(() => win.ActiveSelf, 5));
        // Both the end of the visit and the screen are noticed on whole frames, hence two frames
        // of slack.
        Assert.InRange(level.Now - visitEnded, 2.0 - 1e-6, 2.0 + 2 * level.Host.FrameSeconds);
        // both missed: no slot holds a player's ball
        var grid = level.Level.Arena.LineManager;
        // Owner 0 is the player, so no cell of the six by six grid may hold it; cells owned by
        // bots are allowed, as they play on meanwhile.
        for (var r = 0; r < 6; r++)
        {
            for (var c = 0; c < 6; c++)
                Assert.NotEqual(0, grid.OwnerAt(r, c));
        }
    }
}
