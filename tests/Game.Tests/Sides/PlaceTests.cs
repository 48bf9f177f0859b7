/*
 * Covers how sides claim, refuse, lose and give back throw places, and how the camera behaves
 * around a visit. The shared FreeTramblonPlaces array holds the claims, with true meaning free,
 * and most tests read it together with the bot's movement state and the picker's state. Tests that
 * need places blocked before anyone moves fill the array through the arrange callback, which
 * SideMatch runs after building the arena and before building the sides. Others free a place
 * mid-match and step until the bot reacts.
 */
using System.Numerics;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using static Bounceline.Match.BallPicker;
using static Bounceline.Match.BotMovement;

namespace Bounceline.Tests.Sides;

[Collection(MatchCollection.Name)]
public sealed class PlaceTests
{
    /// <summary>
    /// Start and waypoint are the same point, so the bot leaves it only for a ball or a place.
    /// Equal minimum and maximum delays pin the throw delay to one second.
    /// </summary>
    private static BotSetup Walker(Vector3 start, float speed, int startZone = 0) =>
        new() { Start = start, MoveSpeed = speed, StartZone = startZone, ThrowDelayMin = 1f, ThrowDelayMax = 1f, Waypoints = new[] { start } };

    [Fact]
    public void With_every_place_taken_a_choosing_bot_waits_then_takes_the_first_place_that_frees()
    {
        var start = new Vector3(-4f, 1f, -6f);
        // The ball lies under the bot, so it is soon carrying and has to choose while all five
        // places are taken.
        using var match = new SideMatch(
            SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(start.X, start.Z) }, bot1: Walker(start, 10f)),
            arrange: arena => Array.Fill(arena.GameManager.FreeTramblonPlaces, false));
        var bot = match.Sides.Bots[0];
        var picker = match.BotPicker(0);

        match.Match.StepGameSeconds(2);
        Assert.Equal(BotMoveEnum.DetectFreeZone, bot._botMoveEnum);
        Assert.Equal(BallPickEnum.Holding, picker._pickEnum);
        Assert.Equal(start, bot.Transform.Position);
        // Two seconds are about 120 frames, so a count of one shows that the wait is logged on
        // entry and not on each frame.
        Assert.Equal(1, match.Match.Count("Bot 'Bot1' waits for a free throw place."));

        match.Gm.FreeTramblonPlaces[3] = true;
        match.Step();

        Assert.Equal(BotMoveEnum.GoingThrowPos, bot._botMoveEnum);
        Assert.Equal(3, bot.CurrentTargetZone);
        // Place 3 was opened by hand just above, so finding it false again shows that the bot
        // claimed it in the same step that it chose it.
        Assert.All(match.Gm.FreeTramblonPlaces, Assert.False);
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.PlayerRising, 5));
        Assert.Equal(3, picker.ChosenPlace);
    }

    [Theory]
    [InlineData("0,4;1,4", 4)]          // a third up line 4
    [InlineData("0,1;0,2", 0)]          // a third across at the bottom, the first of the two ends
    [InlineData("0,0;0,1;1,0", 2)]      // the run that completes comes before one that only grows
    public void Bot_that_always_aims_takes_the_place_whose_line_completes_its_run(string cells, int place)
    {
        var start = new Vector3(-4f, 1f, -6f);
        var walker = new BotSetup { Start = start, MoveSpeed = 10f, Aim = 1f, ThrowDelayMin = 1f, ThrowDelayMax = 1f, Waypoints = new[] { start } };
        // At 10 units a second and 60 frames a second the bot covers about 0.17 units a frame.
        // With the ball 3 units away it is still walking when the cells are written, so its choice
        // sees them.
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(start.X, start.Z - 3f) }, bot1: walker));
        // the grid starts empty in the first frame; the bot reaches its ball a few frames later
        match.Step();
        foreach (var cell in cells.Split(';'))
        {
            var rc = cell.Split(',');
            match.Arena.LineManager.SetMatrix(int.Parse(rc[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(rc[1], System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        var bot = match.Sides.Bots[0];

        Assert.True(match.StepUntil(() => bot._botMoveEnum == BotMoveEnum.GoingThrowPos, 3));

        Assert.Equal(place, bot.CurrentTargetZone);
    }

    [Fact]
    public void Bot_leaves_a_place_whose_line_is_full_for_the_next_free_one()
    {
        var start = new Vector3(-4f, 1f, -6f);
        using var match = new SideMatch(
            SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(start.X, start.Z) }, bot1: Walker(start, 10f)),
            arrange: arena =>
            {
                // With place 4 as the only open one, the bot can either take it or wait, which
                // makes skipping a full line visible.
                Array.Fill(arena.GameManager.FreeTramblonPlaces, false);
                arena.GameManager.FreeTramblonPlaces[4] = true;
            });
        match.Step();
        // line 4 full: its top slot holds a ball
        var top = match.Arena.Slots[4][^1];
        top.UpdateLineInfo(2);
        match.Arena.LineManager.TopBallArray[4] = top.Transform;
        var bot = match.Sides.Bots[0];

        match.Match.StepGameSeconds(1);
        Assert.Equal(BotMoveEnum.DetectFreeZone, bot._botMoveEnum);
        // The place is still free after a second of waiting, so the bot passed over it without
        // claiming it first.
        Assert.True(match.Gm.FreeTramblonPlaces[4]);

        match.Gm.FreeTramblonPlaces[1] = true;
        Assert.True(match.StepUntil(() => bot._botMoveEnum == BotMoveEnum.GoingThrowPos, 1));
        Assert.Equal(1, bot.CurrentTargetZone);
    }

    [Fact]
    public void Bot_refused_at_its_place_chooses_another_instead_of_freezing()
    {
        var start = new Vector3(-4f, 1f, -6f);
        using var match = new SideMatch(
            SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(start.X, start.Z) }, bot1: Walker(start, 10f)),
            arrange: arena =>
            {
                // Only place 3 is open, so the first choice is forced onto the place that will be
                // refused.
                Array.Fill(arena.GameManager.FreeTramblonPlaces, false);
                arena.GameManager.FreeTramblonPlaces[3] = true;
            });
        var bot = match.Sides.Bots[0];
        // BotPicker counts bots from 0, leaving the player out, so 0 is the picker of side 1.
        var picker = match.BotPicker(0);
        // places 3 and 4 cannot be thrown from: the picker has no aiming lines for them
        picker.LineManager = picker.LineManager[..3];

        Assert.True(match.StepUntil(() => match.Match.CountStartingWith("Picker 'Bot1': no throw place 3") == 1, 10), "the bot never reached place 3");
        // Place 1 opens only after the refusal has been logged. Opened earlier, it could be chosen
        // first and the refusal would never happen.
        match.Gm.FreeTramblonPlaces[1] = true;

        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.PlayerRising, 10), $"bot stuck in {bot._botMoveEnum}");
        Assert.Equal(1, picker.ChosenPlace);
        // the refused place is free for others and not tried again
        Assert.True(match.Gm.FreeTramblonPlaces[3]);
        Assert.Equal(1, match.Match.CountStartingWith("Picker 'Bot1': no throw place 3"));
    }

    [Fact]
    public void Player_refused_at_a_place_walks_on_and_takes_another()
    {
        using var match = new SideMatch(SideMatch.Quiet(playerBalls: new[] { SideMatch.Floor(0f, -6f) }));
        // Keeping two entries leaves lines for places 0 and 1, so place 2 must be refused while
        // place 1 still works.
        match.PlayerPicker.LineManager = match.PlayerPicker.LineManager[..2];
        Assert.True(match.StepUntil(() => match.PlayerPicker._pickEnum == BallPickEnum.Holding, 2));

        var refused = match.Arena.Places[2].StandPoint.Position;
        // Arrival is measured on x and z alone, and 0.3 units is enough for the player to have
        // entered the place.
        Assert.True(match.WalkTo(refused.X, refused.Z, within: 0.3f));
        Assert.Equal(PlayerMovement.MovementEnum.Move, match.Player._movementEnum);
        Assert.NotEqual(BallPickEnum.PlayerRising, match.PlayerPicker._pickEnum);

        var next = match.Arena.Places[1].StandPoint.Position;
        Assert.True(match.WalkUntil(next.X, next.Z, () => match.PlayerPicker._pickEnum == BallPickEnum.PlayerRising));
        Assert.Equal(1, match.PlayerPicker.ChosenPlace);
    }

    [Fact]
    public void Player_on_a_wandering_bots_last_place_leaves_the_bot_alone()
    {
        // The start zone gives the bot a target of 2 with no claim behind it. CurrentTargetZone
        // alone therefore does not mean that the place is the bot's; HoldsZone does.
        using var match = new SideMatch(SideMatch.Quiet(
            playerBalls: new[] { SideMatch.Floor(0f, -6f) },
            bot1: Walker(new Vector3(-12f, 1f, -12f), 2f, startZone: 2)));
        var bot = match.Sides.Bots[0];

        match.CarryToPlace(2);

        Assert.Equal(BotMoveEnum.Move, bot._botMoveEnum);
        Assert.Equal(2, bot.CurrentTargetZone);
        Assert.False(bot.HoldsZone);
        // The one taken entry belongs to the player, and the bot's stale target must neither add a
        // claim nor remove this one.
        Assert.Equal(new[] { true, true, false, true, true }, match.Gm.FreeTramblonPlaces);

        // the player's tap gives the place back; nothing stays taken
        Assert.True(match.StepUntil(() => Math.Abs(match.PlayerPicker.BounceClock - 1f) < 0.05f, 3));
        match.Host.Tap(new(5f, 5f));
        Assert.True(match.StepUntil(() => match.PlayerPicker._pickEnum == BallPickEnum.Idle, 3));
        Assert.All(match.Gm.FreeTramblonPlaces, Assert.True);
    }

    [Fact]
    public void Player_taking_the_place_a_bot_walks_to_sends_it_to_another_and_no_place_leaks()
    {
        var start = new Vector3(-4f, 1f, -8f);
        // The bot starts on its ball and walks at only 1.5 units a second, so it has claimed a
        // place but is still on the way when the player gets there.
        using var match = new SideMatch(SideMatch.Quiet(
            playerBalls: new[] { SideMatch.Floor(0f, -6f) },
            bot1Balls: new[] { SideMatch.Floor(start.X, start.Z) },
            bot1: Walker(start, 1.5f)));
        var bot = match.Sides.Bots[0];
        var botPicker = match.BotPicker(0);
        Assert.True(match.StepUntil(() => bot._botMoveEnum == BotMoveEnum.GoingThrowPos, 1));
        var first = bot.CurrentTargetZone;

        match.CarryToPlace(first);

        Assert.Equal(BotMoveEnum.GoingThrowPos, bot._botMoveEnum);
        var second = bot.CurrentTargetZone;
        Assert.NotEqual(first, second);
        // Five places less the player's and the bot's new one leave three. A count of two would
        // mean that the bot's first claim had leaked.
        Assert.Equal(3, match.Gm.FreeTramblonPlaces.Count(free => free));
        Assert.False(match.Gm.FreeTramblonPlaces[first]);
        Assert.False(match.Gm.FreeTramblonPlaces[second]);

        match.Host.Tap(new(5f, 5f));
        Assert.True(match.StepUntil(() => match.PlayerPicker._pickEnum == BallPickEnum.Idle, 3));
        // The chosen place is checked along with the state, so the bot must finish at its second
        // choice and not return to the first once the player has left it.
        Assert.True(match.StepUntil(() => botPicker.ChosenPlace == second && botPicker._pickEnum == BallPickEnum.PlayerRising, 30));
        Assert.True(match.StepUntil(() => bot._botMoveEnum == BotMoveEnum.Move, 10));
        Assert.All(match.Gm.FreeTramblonPlaces, Assert.True);
    }

    [Fact]
    public void Player_without_a_ball_walks_over_a_place_and_takes_it_once_carrying()
    {
        using var match = new SideMatch(SideMatch.Quiet(playerBalls: new[] { SideMatch.Floor(0f, -10f) }));
        var stand = match.Arena.Places[2].StandPoint.Position;
        Assert.True(match.Player.BallThrowed);

        // The target is 3 units past the stand point in z, so the player crosses the place instead
        // of stopping on it.
        Assert.True(match.WalkTo(stand.X, stand.Z + 3f));

        Assert.Equal(BallPickEnum.Idle, match.PlayerPicker._pickEnum);
        Assert.False(match.PlayerPicker.ShootReady);
        Assert.Equal(PlayerMovement.MovementEnum.Move, match.Player._movementEnum);
        Assert.All(match.Gm.FreeTramblonPlaces, Assert.True);

        Assert.True(match.WalkUntil(0f, -10f, () => match.PlayerPicker._pickEnum == BallPickEnum.Holding));
        // BallThrowed also serves as the empty-handed flag: it is true before any pick-up and
        // turns false once a ball is held.
        Assert.False(match.Player.BallThrowed);
        Assert.True(match.WalkUntil(stand.X, stand.Z, () => match.PlayerPicker._pickEnum == BallPickEnum.PlayerRising));
        // Height is left out because the bounce changes it. X and z must match exactly, so taking
        // a place puts the player right on the stand point and not merely near it.
        Assert.Equal(stand, match.PlayerPosition with { Y = stand.Y });
    }

    [Fact]
    public void Camera_holds_still_during_the_bounce_and_follows_after()
    {
        var setup = SideMatch.Quiet(playerBalls: new[] { SideMatch.Floor(0f, -6f) });
        using var match = new SideMatch(setup);
        var cam = match.Sides.Camera.Transform;
        var offset = setup.CameraOffset;
        // The offset grows by one percent for each unit between the player and the camera target:
        // at 20 units it is scaled by 1.2.
        Vector3 Follow() => match.PlayerPosition + offset * (1f + Vector3.Distance(match.PlayerPosition, setup.CameraTarget) / 100f);

        match.Step();
        match.WalkTo(-3f, -8f);
        match.Step();
        AssertNear(Follow(), cam.Position);

        match.CarryToPlace(2);
        var held = cam.Position;
        // Forty frames move the bounce clock by about 1.0, so the player's height changes while
        // the camera must stay at exactly the same position.
        for (var i = 0; i < 40; i++)
        {
            match.Step();
            Assert.Equal(held, cam.Position);
        }
        match.Host.Tap(new(5f, 5f));
        Assert.True(match.StepUntil(() => match.PlayerPicker._pickEnum == BallPickEnum.Idle, 3));
        // The camera gets one more frame after the visit ends before it is compared with the
        // follow position.
        match.Step();
        AssertNear(Follow(), cam.Position);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since the expected position is worked out
    /// separately in floats and need not match to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
