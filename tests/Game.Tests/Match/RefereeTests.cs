/*
 * Checks what the game manager does once a result is known: the log line, the poses, the progress
 * step and the end screen that follows after a delay. Most tests call WinnerFound or GameWon
 * directly, so no ball has to land. Delays are in game time and pass only while the host is
 * stepped. The remaining tests cover the marker for a possible win, bots giving up a taken place,
 * and the buttons of the end screens.
 */
using Bounceline.Engine.Rendering;
using Bounceline.Match;
using Tovra.Gm;

namespace Bounceline.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class RefereeTests
{
    // the level attempts stopped and waiting for delivery; the game start step is not the match's
    private static string[] LevelSteps() =>
        TovGm.PlayerProgress.PendingSteps.Where(static s => s.stepName != "GameStart").Select(static s => s.Key).ToArray();

    /// <summary>
    /// The order follows the owner ids: player, bot 1, bot 2. A win by bot 2 therefore reads Lose,
    /// Lose, Win.
    /// </summary>
    private static string?[] Poses(MatchHost match) =>
        match.Scene.Pickers.Select(p => p.GetComponent<Animator>()?.CurrentState).ToArray();

    [Fact]
    public void Match_start_reads_level_and_starts_progress()
    {
        using var match = new MatchHost();
        match.Host.Step();

        Assert.Equal(1, match.Gm.Level);
        Assert.Equal(["L001"], TovGm.PlayerProgress.RunningSteps);
    }

    [Fact]
    public void Bot_2_wins_picker_poses_and_lose_screen_one_second_later()
    {
        using var match = new MatchHost();
        match.Host.Step();

        match.Gm.WinnerFound(2);

        Assert.Equal(1, match.Count("Bot 2 win"));
        Assert.Equal(new[] { "Lose", "Lose", "Win" }, Poses(match));
        // The key is the running step "L001" with the result appended: 0 when a bot wins, 1 when
        // the player wins.
        Assert.Equal(["L0010"], LevelSteps());
        // The two waits bracket the delay of one second: the screen must still be off at 0.95 and
        // on by 1.05.
        match.StepGameSeconds(0.95);
        Assert.False(match.Arena.LevelFailedCanvas.ActiveSelf);
        match.StepGameSeconds(0.1);
        Assert.True(match.Arena.LevelFailedCanvas.ActiveSelf);
        Assert.False(match.Arena.LevelWinCanvas.ActiveSelf);
    }

    [Fact]
    public void Bot_1_win_log_line()
    {
        using var match = new MatchHost();
        match.Host.Step();

        match.Gm.WinnerFound(1);

        Assert.Equal(1, match.Count("Bot 1 win"));
        Assert.Equal(new[] { "Lose", "Win", "Lose" }, Poses(match));
    }

    /// <summary>
    /// With no confetti the effect loops do nothing, and the win screen is due one second after the
    /// win.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Player_win_confetti_every_0_3_seconds_then_win_screen(int confetti)
    {
        using var match = new MatchHost(confetti: confetti);
        match.Host.Step();

        match.Gm.WinnerFound(0);

        Assert.Equal(1, match.Count("Player win"));
        Assert.Equal(new[] { "Win", "Lose", "Lose" }, Poses(match));
        Assert.Equal(["L0011"], LevelSteps());
        // note when each effect and the win screen came on, in game seconds after the win
        var won = match.Host.Clock.TimeAsDouble;
        var onAt = new double?[confetti];
        double? screenAt = null;
        // The limit of five seconds makes a screen that never appears fail at the null check below
        // instead of looping for ever.
        while (screenAt is null && match.Host.Clock.TimeAsDouble - won < 5)
        {
            // Only the first sighting is kept. The check runs before the host steps, so an effect
            // switched on inside WinnerFound is noted at 0.
            for (var i = 0; i < confetti; i++)
                onAt[i] ??= match.Arena.Confetti[i].ActiveSelf ? match.Host.Clock.TimeAsDouble - won : null;
            if (match.Arena.LevelWinCanvas.ActiveSelf)
                screenAt = match.Host.Clock.TimeAsDouble - won;
            match.Host.Step();
        }
        // each wait resumes on the first frame at or after its end, so it may run one frame over
        var frame = match.Host.FrameSeconds + 1e-4;
        // For the first effect both bounds are 0, so it must come on within the WinnerFound call.
        // The third is due at 0.6 and may be two frames late, one for each wait before it.
        for (var i = 0; i < confetti; i++)
            Assert.InRange(onAt[i]!.Value, 0.3 * i, 0.3 * i + i * frame);
        Assert.NotNull(screenAt);
        // With three effects the screen is due at 3 * 0.3 + 1.0 = 1.9 seconds and may run four
        // frames over, to about 1.97.
        Assert.InRange(screenAt!.Value, 0.3 * confetti + 1.0, 0.3 * confetti + 1.0 + (confetti + 1) * frame);
        Assert.False(match.Arena.LevelFailedCanvas.ActiveSelf);
    }

    [Fact]
    public void The_first_report_decides_later_ones_are_ignored()
    {
        using var match = new MatchHost();
        match.Host.Step();

        // The later calls use both entry points and also repeat the first winner, so three ignored
        // lines are expected.
        match.Gm.WinnerFound(0);
        match.Gm.WinnerFound(1);
        match.Gm.GameWon(false);
        match.Gm.WinnerFound(0);
        // Four seconds outlast the delay of either ending, including the three seconds after
        // GameWon, so a screen started by an ignored report would be showing by now.
        match.StepGameSeconds(4);

        Assert.Equal(1, match.Count("Player win"));
        Assert.Equal(0, match.Count("Bot 1 win"));
        Assert.Equal(3, match.CountStartingWith("Match already decided;"));
        Assert.Equal(new[] { "Win", "Lose", "Lose" }, Poses(match));
        Assert.Equal(["L0011"], LevelSteps());
        Assert.Equal(1, TovGm.PlayerProgress.PendingSteps.Single(static s => s.Key == "L0011").stepCount);
        Assert.True(match.Arena.LevelWinCanvas.ActiveSelf);
        Assert.False(match.Arena.LevelFailedCanvas.ActiveSelf);
    }

    /// <summary>
    /// Owner ids run from 0 to 2, and these are the nearest values outside.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Unknown_owner_is_an_error_and_decides_nothing(int id)
    {
        using var match = new MatchHost();
        match.Host.Step();

        match.Gm.WinnerFound(id);

        Assert.Single(match.Errors);
        Assert.False(match.Gm.IsDecided);
        Assert.Empty(LevelSteps());
        // The attempt must keep running, since the match is still open and a real winner has yet
        // to stop it.
        Assert.Equal(["L001"], TovGm.PlayerProgress.RunningSteps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ray_check_ending_sets_states_and_shows_screen_after_three_seconds(bool player)
    {
        using var match = new MatchHost();
        match.Host.Step();

        match.Gm.GameWon(player);

        Assert.Equal(player ? PlayerMovement.MovementEnum.Win : PlayerMovement.MovementEnum.Lose, match.Gm._playerMovement!._movementEnum);
        // The bot's state is the reverse of the player's. Only the bot held in _botMovement, which
        // the test scene sets to bot 1, is checked.
        Assert.Equal(player ? BotMovement.BotMoveEnum.Lose : BotMovement.BotMoveEnum.Win, match.Gm._botMovement!._botMoveEnum);
        var screen = player ? match.Arena.LevelWinCanvas : match.Arena.LevelFailedCanvas;
        // Brackets the three seconds this ending takes: off at 2.95, on by 3.05.
        match.StepGameSeconds(2.95);
        Assert.False(screen.ActiveSelf);
        match.StepGameSeconds(0.1);
        Assert.True(screen.ActiveSelf);
    }

    [Fact]
    public void Possible_win_marker_shows_one_at_a_time()
    {
        using var match = new MatchHost();
        match.Host.Step();
        var slots = match.Arena.Slots;

        match.Gm.OnePossibleWonFound(slots[0][2].Transform, true);
        match.Gm.OnePossibleWonFound(slots[3][1].Transform, false);

        // The call with true used the first marker and the call with false the second. Showing the
        // second must hide the first, and it must stand exactly at the slot it was given.
        var markers = match.Gm.PossibleWinBallIndicatorList;
        Assert.Equal(2, markers.Count);
        Assert.False(markers[0].ActiveSelf);
        Assert.True(markers[1].ActiveSelf);
        Assert.Equal(slots[3][1].Transform.Position, markers[1].Transform.Position);
        Assert.Equal("BotBallIndicator", markers[1].Name);
    }

    [Fact]
    public void Warning_makes_bots_aiming_at_that_place_choose_a_free_one()
    {
        using var match = new MatchHost();
        match.Host.Step();
        var bots = match.Gm.Bots;
        // both walking to place 3: only bots on their way to a place choose again
        foreach (var bot in bots)
        {
            bot.CurrentTargetZone = 3;
            bot._botMoveEnum = BotMovement.BotMoveEnum.GoingThrowPos;
        }
        // The place has to be marked as taken before the warning, or a bot choosing again could
        // find place 3 free.
        match.Gm.FreeTramblonPlaces[3] = false;

        match.Gm.WarnAllBots(3);

        Assert.NotEqual(3, bots[0].CurrentTargetZone);
        Assert.NotEqual(3, bots[1].CurrentTargetZone);
        Assert.NotEqual(bots[0].CurrentTargetZone, bots[1].CurrentTargetZone);
        // Three places must be taken in the end: place 3 itself and one new place for each of the
        // two bots. Taking off place 3 leaves 2.
        Assert.Equal(2, match.Gm.FreeTramblonPlaces.Count(free => !free) - 1);
    }

    /// <summary>
    /// Presses the button through the screen, as a player would, so a button that is not shown
    /// fails here with a clear message. Callers check the active scene right after the single step,
    /// so the load has to be complete by then.
    /// </summary>
    private static void TapButton(MatchHost match, Bounceline.Engine.UI.Button button)
    {
        Assert.True(match.Host.Runtime.Ui.TryGetScreenRect(button, out var rect), "button not shown");
        match.Host.Tap(rect.Center);
        match.Host.Step();
    }

    [Fact]
    public void Restart_reloads_the_showing_level_and_next_loads_the_next_level_index()
    {
        // Starting at index 1 tells the outcomes apart: a restart must stay at 1 rather than fall
        // back to 0, and the next level is 2.
        using var match = new MatchHost(startIndex: 1);
        match.Host.Step();
        var first = match.Gm;
        first.WinnerFound(1);
        match.StepGameSeconds(1.1);

        TapButton(match, match.Arena.RestartButton);
        Assert.Equal(1, match.Host.Scenes.ActiveSceneBuildIndex);
        // The reload builds a new game manager, and the static handle must point to it. match.Gm
        // follows by itself, because MatchHost stores the new arena on each scene build.
        Assert.NotSame(first, GameManager.handle);
        Assert.Same(match.Gm, GameManager.handle);
        Assert.False(match.Gm.IsDecided);

        match.Host.Step();
        match.Gm.WinnerFound(0);
        // The win screen needs up to about 1.97 seconds with the default three confetti effects,
        // so 2.1 is enough.
        match.StepGameSeconds(2.1);
        TapButton(match, match.Arena.NextLevelButton);
        Assert.Equal(MatchHost.NextLevelIndex, match.Host.Scenes.ActiveSceneBuildIndex);
    }

    [Fact]
    public void A_tap_on_a_hidden_end_screen_loads_nothing()
    {
        using var match = new MatchHost(startIndex: 1);
        match.Host.Step();

        // TapButton cannot be used here because it requires the button to be showing, so the tap
        // goes to a fixed screen point.
        match.Host.Tap(new System.Numerics.Vector2(640f, 440f));
        match.Host.StepFrames(2);

        Assert.Equal(1, match.Host.Scenes.ActiveSceneBuildIndex);
        // A restart would leave the index at 1 as well, so the pending load is checked too.
        Assert.Null(match.Host.Scenes.PendingLoad);
    }
}
