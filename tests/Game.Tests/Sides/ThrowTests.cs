/*
 * Tests the throw itself: when a tap or a bot's delay releases the ball, whether it counts as a
 * hit, and when the visit to a place ends. The picker's BounceClock drives the tests, which step
 * to a known clock value, tap or wait, and then look at the ball, the log and the free places.
 * Frame lengths are chosen so that the clock lands on predictable values. Giving back the place
 * and ending the visit are separate moments: the first comes with the throw, the second with the
 * landing.
 */
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using static Bounceline.Match.BallPicker;

namespace Bounceline.Tests.Sides;

[Collection(MatchCollection.Name)]
public sealed class ThrowTests
{
    // at 24 frames a second the bounce clock advances by exactly 1/16 per frame
    private const double Frame = 1.0 / 24.0;
    /// <summary>
    /// The clock gains 1.5 a second, and 1.5 / 24 is 0.0625. The values 0.5, 1.0 and 1.5 fall on
    /// whole steps 8, 16 and 24, so waits can use a tolerance of 1e-4. This must change together
    /// with Frame.
    /// </summary>
    private const float ClockStep = 1f / 16f;

    /// <summary>
    /// The outer two cases sit exactly on the edges of the window, and both must miss.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, false)]
    public void Tap_is_a_hit_only_strictly_inside_the_window(float clock, bool hit)
    {
        using var match = new SideMatch(SideMatch.Quiet(playerBalls: new[] { SideMatch.Floor(0f, -6f) }), Frame);
        var ball = match.Sides.Balls[0][0];
        match.CarryToPlace(2);
        // Stops one step early because the clock advances in the same frame that handles the tap.
        // For 0.5 it waits for 0.4375, and the next step throws at 0.5.
        Assert.True(match.StepUntil(() => Math.Abs(match.PlayerPicker.BounceClock - (clock - ClockStep)) < 1e-4f, 3));

        match.Host.Tap(new(640f, 360f));
        match.Step();

        Assert.Equal(clock, match.PlayerPicker.BounceClock, 4);
        Assert.Equal(Ball.BallMovement.MovingAlongLine, ball._ballMovement);
        Assert.Equal(hit, ball.IsSuccessfulShot);
        // The thrown ball no longer hangs on its carrier, so it travels free of the player's
        // bounce.
        Assert.Null(ball.Transform.Parent);
        Assert.Equal(1, match.Match.CountStartingWith("Current ball rb"));
        // the tap gave the place back at once
        Assert.True(match.Gm.FreeTramblonPlaces[2]);
    }

    [Fact]
    public void Visit_ends_on_landing_after_the_throw_and_a_hit_lands_in_the_line()
    {
        using var match = new SideMatch(SideMatch.Quiet(playerBalls: new[] { SideMatch.Floor(0f, -6f) }), Frame);
        var ball = match.Sides.Balls[0][0];
        match.CarryToPlace(1);
        Assert.Equal(1, match.Match.Count("Player line manager oluştu"));
        Assert.False(match.Gm.FreeTramblonPlaces[1]);
        Assert.True(match.StepUntil(() => Math.Abs(match.PlayerPicker.BounceClock - 1f) < 1e-4f, 3));
        match.Host.Tap(new(10f, 10f));
        match.Step();
        // The ball has left but the player is still in the air, so the picker stays ready until
        // landing. That is the state in which a second tap could do harm.
        Assert.True(match.PlayerPicker.ShootReady);

        // a second tap in the same bounce throws nothing
        match.Host.Tap(new(10f, 10f));
        match.Step();
        Assert.Equal(1, match.Match.CountStartingWith("Current ball rb"));

        Assert.True(match.StepUntil(() => match.PlayerPicker._pickEnum == BallPickEnum.Idle, 2));
        Assert.False(match.PlayerPicker.ShootReady);
        Assert.True(match.Player.BallThrowed);
        Assert.Equal(PlayerMovement.MovementEnum.Move, match.Player._movementEnum);
        // Idle alone is not enough: a ball in flight has no parent, so a parent shows that it has
        // settled in a slot.
        Assert.True(match.StepUntil(() => ball._ballMovement == Ball.BallMovement.Idle && ball.Transform.Parent is not null, 5));
        Assert.Same(match.Arena.Slots[1][0].Transform, ball.Transform.Parent);
        Assert.Equal(0, match.Arena.LineManager.OwnerAt(0, 1));
    }

    [Fact]
    public void Bot_whose_delay_ends_late_in_the_bounce_throws_a_miss()
    {
        // 30 frames a second: the clock moves 0.05 a frame; a 1.15 s delay runs out in the 35th frame
        // of the bounce and the bot throws in the 36th, at a clock of 1.8
        var bot = new BotSetup
        {
            Start = new(-6f, ArenaBuilder.CharacterY, -2f),
            MoveSpeed = 20f,
            ThrowDelayMin = 1.15f,
            ThrowDelayMax = 1.15f,
            Waypoints = new[] { new System.Numerics.Vector3(-6f, ArenaBuilder.CharacterY, -2f) },
        };
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(-6f, -2f) }, bot1: bot), 1.0 / 30.0);
        // Picker 0 among the bots and ball list 1 among the sides both belong to the first bot.
        var picker = match.BotPicker(0);
        var ball = match.Sides.Balls[1][0];
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.PlayerRising, 10), "bot did not reach a place");
        Assert.Equal(1, match.Match.Count("Bot line manager oluştu"));

        Assert.True(match.StepUntil(() => ball._ballMovement == Ball.BallMovement.MovingAlongLine, 3));

        // Two decimals are compared because 0.05 has no exact float form and the error adds up
        // over 36 frames.
        Assert.Equal(1.8f, picker.BounceClock, 2);
        // A clock of 1.8 is past the window's upper edge of 1.5.
        Assert.False(ball.IsSuccessfulShot);
        Assert.Equal(0, ball.GameObject.Layer);
        // the visit ends with the landing and the bot wanders again, its place free
        Assert.True(match.StepUntil(() => match.Sides.Bots[0]._botMoveEnum == BotMovement.BotMoveEnum.Move, 2));
        Assert.All(match.Gm.FreeTramblonPlaces, Assert.True);
    }

    [Fact]
    public void Tap_makes_a_bouncing_bot_throw_at_once_and_frees_its_place()
    {
        // The five-second delay outlasts the wait of at most three seconds below, so only the tap
        // can cause the throw.
        var bot = new BotSetup
        {
            Start = new(-6f, ArenaBuilder.CharacterY, -2f),
            MoveSpeed = 20f,
            ThrowDelayMin = 5f,
            ThrowDelayMax = 5f,
            Waypoints = new[] { new System.Numerics.Vector3(-6f, ArenaBuilder.CharacterY, -2f) },
        };
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(-6f, -2f) }, bot1: bot), Frame);
        var picker = match.BotPicker(0);
        var ball = match.Sides.Balls[1][0];
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.PlayerRising, 10));
        var place = picker.ChosenPlace;
        Assert.False(match.Gm.FreeTramblonPlaces[place]);
        // The wait ends at 0.9375, so the throw comes in the next frame at 1.0, in the middle of
        // the window.
        Assert.True(match.StepUntil(() => Math.Abs(picker.BounceClock - (1f - ClockStep)) < 1e-4f, 3));

        match.Host.Tap(new(100f, 100f));
        match.Step();

        Assert.Equal(Ball.BallMovement.MovingAlongLine, ball._ballMovement);
        Assert.True(ball.IsSuccessfulShot);
        Assert.True(match.Gm.FreeTramblonPlaces[place]);
        Assert.False(match.Sides.Bots[0].HoldsZone);
    }

    [Fact]
    public void Side_on_a_place_without_a_ball_bounces_on_and_throws_nothing()
    {
        using var match = new SideMatch(SideMatch.Quiet(), Frame);
        match.Step();
        // Puts the player on the place directly, because walking there without a ball would not
        // start a visit.
        match.PlayerPicker.SetThrowPos(3, match.Arena.Places[3].StandPoint);

        // Each second moves the clock by 1.5, so the four taps come at different points of the
        // bounce.
        for (var i = 0; i < 4; i++)
        {
            match.Match.StepGameSeconds(1.0);
            match.Host.Tap(new(10f, 10f));
        }
        // A tap is handled in the following step, so the last one needs this extra frame.
        match.Step();

        Assert.Equal(BallPickEnum.PlayerRising, match.PlayerPicker._pickEnum);
        Assert.Equal(0, match.Match.CountStartingWith("Current ball rb"));
        // The height must stay between the standing level and the apex, which shows that repeated
        // bounces do not drift; 1e-3 allows for rounding.
        Assert.InRange(match.PlayerPosition.Y, ArenaBuilder.CharacterY - 1e-3f, ArenaBuilder.CharacterY + ArenaBuilder.BounceApex + 1e-3f);
    }

    [Fact]
    public void Bad_place_index_is_logged_and_ignored()
    {
        using var match = new SideMatch(SideMatch.Quiet(), Frame);
        match.Step();

        // Places run from 0 to 4. The stand point passed is a valid one, so the index alone causes
        // the refusal.
        match.PlayerPicker.SetThrowPos(7, match.Arena.Places[0].StandPoint);
        match.Step();

        Assert.Equal(BallPickEnum.Idle, match.PlayerPicker._pickEnum);
        Assert.Single(match.Match.Errors, l => l.Text.Contains("no throw place 7", StringComparison.Ordinal));
        // The refused call must not leave a claim behind on any real place.
        Assert.All(match.Gm.FreeTramblonPlaces, Assert.True);
    }
}
