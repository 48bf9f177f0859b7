/*
 * Plays matches between sides and checks what becomes of balls that are thrown, missed or lost.
 * One test lets the bots play to a winner. The others put a ball into a bad spot, let game time
 * pass and expect it either back at its start, in play again, or left where it is. Whether a side
 * has another ball within reach decides between several of these cases, so the number of balls in
 * each setup matters.
 */
using System.Numerics;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Sides;

[Collection(MatchCollection.Name)]
public sealed class MatchFlowTests
{
    [Fact]
    public void Bots_play_a_whole_match_to_a_winner()
    {
        // A frame of 1/30 second halves the steps of a long match compared with the default 1/60.
        using var match = new SideMatch(new SideSetup(), 1.0 / 30.0);

        Assert.True(match.StepUntil(() => match.Gm.IsDecided, 900), "nobody won");

        Assert.DoesNotContain(match.Host.Log.Lines, l => l.Text.StartsWith("Exception", StringComparison.Ordinal));
        // The player does nothing here, so one of the bots must win, and the win must be logged
        // once in total.
        Assert.True(match.Match.Count("Bot 1 win") + match.Match.Count("Bot 2 win") == 1);
        // A landed ball is one whose parent carries a LineBallsController. A line takes three
        // balls, so fewer cannot have decided the match.
        var landed = match.Sides.Balls.SelectMany(b => b).Count(b => b.Transform.Parent?.GetComponent<LineBallsController>() is not null);
        Assert.True(landed >= 3);
        // The losing screen follows one second after a bot's win, and 1.5 leaves some room.
        match.Match.StepGameSeconds(1.5);
        Assert.True(match.Arena.LevelFailedCanvas.ActiveSelf);
    }

    [Fact]
    public void Missed_ball_is_dimmed_out_of_play_then_back_at_its_start_while_its_side_has_others()
    {
        var spawn = SideMatch.Floor(-12f, -8f);
        // The second ball keeps the side supplied, so the return tested here is that of a miss and
        // not the rescue of a side without balls.
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { spawn, SideMatch.Floor(-14f, -12f) }));
        var ball = match.Sides.Balls[1][0];
        var colour = ball.GetComponent<Bounceline.Engine.Rendering.MeshRenderer>()!.Color;
        match.Step();

        // Puts the ball into the state of a throw, with its collider closed and gravity on, before
        // launching it as a miss.
        ball.CloseCollider();
        ball.GetComponent<Bounceline.Engine.Physics.Rigidbody>()!.UseGravity = true;
        match.Arena.Launch(ball, 1, 1, hit: false);
        // The miss is looked at twice: after 3 seconds it lies dimmed behind z = 14, and after 4.5
        // it must be back at its start with its old colour.
        match.Match.StepGameSeconds(3);
        Assert.False(ball.LooksInPlay);
        Assert.NotEqual(colour, ball.GetComponent<Bounceline.Engine.Rendering.MeshRenderer>()!.Color);
        Assert.True(ball.Transform.Position.Z > 14f, $"the miss lies at {ball.Transform.Position}");

        match.Match.StepGameSeconds(1.5);
        Assert.True(Vector3.Distance(ball.Transform.Position, spawn) < 0.2f, $"ball at {ball.Transform.Position}");
        Assert.True(ball.LooksInPlay);
        Assert.Equal(colour, ball.GetComponent<Bounceline.Engine.Rendering.MeshRenderer>()!.Color);
        Assert.Equal("Ball", ball.Tag);
        Assert.Equal(Ball.BallMovement.Idle, ball._ballMovement);
    }

    [Fact]
    public void Side_left_without_a_reachable_ball_gets_a_lost_one_back_at_its_start()
    {
        var spawn = SideMatch.Floor(-10f, 10f);
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { spawn }));
        var ball = match.Sides.Balls[1][0];
        match.Step();

        // knocked off the floor
        ball.Transform.Position = new Vector3(-30f, -3f, 10f);
        // The return is not immediate: after 1.5 seconds the ball is still below where it was put,
        // and by 2.5 it must be back.
        match.Match.StepGameSeconds(1.5);
        Assert.True(ball.Transform.Position.Y < -3f);

        match.Match.StepGameSeconds(1.0);
        Assert.True(Vector3.Distance(ball.Transform.Position, spawn) < 0.2f, $"ball at {ball.Transform.Position}");
        Assert.Equal("Ball", ball.Tag);
        Assert.Equal(Ball.BallMovement.Idle, ball._ballMovement);
        // One line only, so the rescue must not repeat once the ball is home.
        Assert.Equal(1, match.Match.CountStartingWith("Side 1 has no ball within reach"));
    }

    [Fact]
    public void Ball_stuck_in_the_floor_comes_back_to_its_start_even_while_its_side_has_others()
    {
        var spawn = SideMatch.Floor(10f, -10f);
        // With a second ball in reach, the rule for a side without balls does not apply, and only
        // the check for stuck balls can bring this one back.
        using var match = new SideMatch(SideMatch.Quiet(bot2Balls: new[] { spawn, SideMatch.Floor(14f, -6f) }));
        var ball = match.Sides.Balls[2][0];
        var body = ball.GetComponent<Bounceline.Engine.Physics.Rigidbody>()!;
        match.Step();

        // squeezed under the floor, where a bot walking at it never gets it
        body.UseGravity = false;
        ball.Transform.Position = new Vector3(-5f, -2f, -1f);
        match.Match.StepGameSeconds(1.5);
        // With gravity off the ball stays at -2, which shows that it has not been returned yet and
        // has not worked itself free.
        Assert.Equal(-2f, ball.Transform.Position.Y, 0.01f);

        match.Match.StepGameSeconds(1.0);
        Assert.True(Vector3.Distance(ball.Transform.Position, spawn) < 0.2f, $"ball at {ball.Transform.Position}");
        Assert.Equal(1, match.Match.CountStartingWith("Ball '" + ball.Name + "' was stuck in the floor"));
        Assert.Equal(0, match.Match.CountStartingWith("Side 2 has no ball within reach"));
    }

    /// <summary>
    /// The same spot, x = 16, is within reach for bot 2 but not for the player, so only the
    /// player's ball comes back.
    /// </summary>
    [Theory]
    [InlineData(2, 16f, 0f, false)]
    [InlineData(2, 19f, 22f, false)]
    [InlineData(0, 16f, 0f, true)]
    public void Ball_counts_as_out_of_reach_only_where_its_own_side_cannot_walk(int owner, float x, float z, bool returned)
    {
        // the player keeps to x <= 12 and |z| <= 18; the bots walk the whole walled floor
        var at = SideMatch.Floor(x, z);
        var spawn = SideMatch.Floor(owner == 0 ? 0f : 10f, -10f);
        using var match = new SideMatch(owner == 0
            ? SideMatch.Quiet(playerBalls: new[] { spawn })
            : SideMatch.Quiet(bot2Balls: new[] { spawn }));
        var ball = match.Sides.Balls[owner][0];
        match.Step();
        ball.Transform.Position = at;

        // Three seconds is longer than a rescue takes in the tests above, so a ball that has not
        // moved by now was judged reachable.
        match.Match.StepGameSeconds(3);

        Assert.Equal(returned ? 1 : 0, match.Match.CountStartingWith($"Side {owner} has no ball within reach"));
        Assert.True(Vector3.Distance(ball.Transform.Position, returned ? spawn : at) < 0.3f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Ball_that_falls_out_of_the_arena_stops_falling_and_comes_back_when_its_side_needs_it()
    {
        var spawn = SideMatch.Floor(-10f, 10f);
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { spawn }));
        var ball = match.Sides.Balls[1][0];
        var body = ball.GetComponent<Bounceline.Engine.Physics.Rigidbody>()!;
        match.Step();

        // over the wall and past the floor's edge: without a stop it would fall, awake, for ever
        ball.Transform.Position = new Vector3(-60f, -19.5f, 10f);
        // The ball was put just above -20 so that it soon drops past that height. It must then
        // stop within 1.5 below it and turn kinematic.
        match.Match.StepGameSeconds(0.6);
        var parked = ball.Transform.Position;
        Assert.True(parked.Y < -20f && parked.Y > -21.5f, $"ball at {parked}");
        Assert.True(body.IsKinematic);
        match.Match.StepGameSeconds(0.5);
        // Exact equality is intended: a parked ball must not move at all.
        Assert.Equal(parked, ball.Transform.Position);
        Assert.Equal(1, match.Match.CountStartingWith("Ball '" + ball.Name + "' fell out of the arena."));

        match.Match.StepGameSeconds(1.5);
        Assert.True(Vector3.Distance(ball.Transform.Position, spawn) < 0.2f, $"ball at {ball.Transform.Position}");
        // The body must be handed back to physics, or the returned ball would hang at its start
        // and could not be pushed.
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void Players_miss_comes_back_when_it_was_the_last_ball_and_can_be_picked_up_again()
    {
        using var match = new SideMatch(SideMatch.Quiet(playerBalls: new[] { SideMatch.Floor(0f, -6f) }), 1.0 / 24.0);
        var ball = match.Sides.Balls[0][0];
        match.CarryToPlace(2);
        // Waits for a late moment in the bounce, when a tap throws a miss. The check on
        // IsSuccessfulShot below confirms that it was one.
        Assert.True(match.StepUntil(() => match.PlayerPicker.BounceClock > 1.7f, 3));
        match.Host.Tap(new(5f, 5f));
        match.Step();
        Assert.False(ball.IsSuccessfulShot);

        // The tag returns to "Ball" only when the ball is in play again, so it marks the end of
        // the miss.
        Assert.True(match.StepUntil(() => ball.Tag == "Ball", 10), "the miss never came back");
        // The layer must be restored along with the tag, and the walk back to the start proves
        // that the player can really pick the ball up again.
        Assert.Equal(Bounceline.GameLayers.PlayerBalls, ball.GameObject.Layer);
        Assert.True(match.WalkUntil(0f, -6f, () => match.PlayerPicker.HeldBall == ball.Transform));
    }
}
