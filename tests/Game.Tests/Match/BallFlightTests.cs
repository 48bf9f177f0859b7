/*
 * Follows thrown balls frame by frame through a MatchHost, from the throw to a slot of the line or
 * to the ground. A hit goes from MovingAlongLine through CheckEmptySpace and MoveIntoEmptySpace to
 * Idle, and is then registered in the LineManager grid. A miss stays in MovingAlongLine with its
 * collider on and never enters the grid. Launch starts a complete throw at a line; Throwed gives a
 * ball its flight time, owner, hit flag and line directly.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Match;

namespace Bounceline.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class BallFlightTests
{
    // a frame of 0.125 s is exact in binary, so the flight clock runs out on a known frame
    private const double Frame = 0.125;
    private const int Line = 2;

    private static Ball PlayerBall(MatchHost match, int index = 0) => match.Scene.Balls[index];

    /// <summary>
    /// Idle is the end state of a ball that settled. A miss never gets there, so waiting on one
    /// fails after five seconds.
    /// </summary>
    private static void StepUntilIdle(MatchHost match, Ball ball) =>
        Assert.True(match.Host.StepUntil(() => ball._ballMovement == Ball.BallMovement.Idle, 5), "ball never settled");

    [Fact]
    public void Hit_stops_in_mid_air_one_step_after_its_time_runs_out_then_glides_and_registers_once()
    {
        using var match = new MatchHost(Frame);
        match.Host.Step();
        var ball = PlayerBall(match);
        var rb = ball.GetComponent<Rigidbody>()!;
        match.Arena.Launch(ball, Line, 0, hit: true);
        // Comes after Launch so that the flight lasts the chosen 0.8 seconds and not the aim
        // line's own time.
        ball.Throwed(0.8f, 0, true, Line);

        // 0.8 - 7 * 0.125 <= 0 after the seventh step; the eighth stops the ball
        match.Host.StepFrames(7);
        Assert.Equal(Ball.BallMovement.MovingAlongLine, ball._ballMovement);
        Assert.True(rb.UseGravity);
        match.Host.Step();
        Assert.Equal(Ball.BallMovement.CheckEmptySpace, ball._ballMovement);
        Assert.False(rb.UseGravity);
        Assert.Equal(System.Numerics.Vector3.Zero, rb.Velocity);
        // Finding the slot takes a step of its own, so the glide begins one step after the ball
        // has stopped.
        match.Host.Step();
        Assert.Equal(Ball.BallMovement.MoveIntoEmptySpace, ball._ballMovement);

        StepUntilIdle(match, ball);
        var slot = match.Arena.Slots[Line][0];
        Assert.Same(slot.Transform, ball.Transform.Parent);
        Assert.Equal(slot.Transform.Position, ball.Transform.Position);
        Assert.Equal(Layers.Default, ball.GameObject.Layer);
        Assert.True(rb.IsKinematic);
        // The slot's Row is the number of its line, while OwnerAt takes the height first and the
        // line second. Swapping the two would still compile.
        Assert.Equal(Line, slot.Row);
        Assert.Equal(0, match.Lines.OwnerAt(0, Line));
        // Twenty more steps give a ball that registers on every idle frame the chance to show
        // itself.
        match.Host.StepFrames(20);
        Assert.Equal(1, match.CountStartingWith("Liste Updated: row "));
        Assert.Equal(1, match.Count("Liste Updated: row 0 column 2 id:0"));
    }

    [Fact]
    public void Glide_moves_at_most_15_units_per_second()
    {
        using var match = new MatchHost(Frame);
        match.Host.Step();
        var ball = PlayerBall(match);
        match.Arena.Launch(ball, Line, 0, hit: true);
        // With a flight time of zero the first step already stops the ball and the second finds
        // its slot, so the next step is pure glide.
        ball.Throwed(0f, 0, true, Line);
        match.Host.StepFrames(2);
        Assert.Equal(Ball.BallMovement.MoveIntoEmptySpace, ball._ballMovement);

        var before = ball.Transform.Position;
        match.Host.Step();

        // 15 * 0.125 = 1.875 units in one frame; the slot must be farther away than that or the
        // ball would arrive early.
        Assert.Equal(15f * (float)Frame, System.Numerics.Vector3.Distance(before, ball.Transform.Position), 3);
    }

    [Fact]
    public void Miss_never_glides_nor_reaches_the_grid_even_at_a_slot()
    {
        using var match = new MatchHost(Frame);
        match.Host.Step();
        var ball = PlayerBall(match);
        var sphere = ball.GetComponent<SphereCollider>()!;
        ball.CloseCollider();
        Assert.False(sphere.Enabled);
        // Placed exactly on a free slot, so that only the hit flag can keep the ball out of the
        // grid.
        ball.Transform.Position = match.Arena.Slots[Line][0].Transform.Position;

        ball.Throwed(0.8f, 0, false, Line);
        // Forty frames are five seconds, far beyond the 0.8 second flight, so a late glide would
        // be caught.
        match.Host.StepFrames(40);

        Assert.Equal(Ball.BallMovement.MovingAlongLine, ball._ballMovement);
        Assert.True(sphere.Enabled);
        Assert.Null(ball.Transform.Parent);
        Assert.Equal(0, match.CountStartingWith("Liste Updated"));
        Assert.Equal(LineManager.Empty, match.Lines.OwnerAt(0, Line));
    }

    [Fact]
    public void Throw_at_an_unknown_line_is_a_miss_with_an_error()
    {
        using var match = new MatchHost(Frame);
        match.Host.Step();
        var ball = PlayerBall(match);

        ball.Throwed(0.5f, 0, true, 7);
        match.Host.StepFrames(20);

        Assert.Single(match.Errors);
        Assert.False(ball.IsSuccessfulShot);
        Assert.Equal(0, match.CountStartingWith("Liste Updated"));
    }

    [Fact]
    public void Two_balls_thrown_at_one_line_fill_two_slots()
    {
        using var match = new MatchHost(Frame);
        match.Host.Step();
        var first = PlayerBall(match, 0);
        var second = PlayerBall(match, 1);

        // both take the bottom slot as their target at the throw
        match.Arena.Launch(first, Line, 0, hit: true);
        match.Arena.Launch(second, Line, 0, hit: true);
        // The slot is looked for when a flight ends, not reserved at the throw, so the second ball
        // finds the bottom taken and goes one higher.
        StepUntilIdle(match, first);
        StepUntilIdle(match, second);

        var slots = match.Arena.Slots[Line];
        Assert.Same(slots[0].Transform, first.Transform.Parent);
        Assert.Same(slots[1].Transform, second.Transform.Parent);
        Assert.Equal(0, match.Lines.OwnerAt(0, Line));
        Assert.Equal(0, match.Lines.OwnerAt(1, Line));
        // After two balls the next free slot is the third. The line manager must point at it and
        // it must be on the top slot layer.
        Assert.Same(slots[2].Transform, match.Lines.TopBallArray[Line]);
        Assert.Equal(GameLayers.TopSlot, slots[2].GameObject.Layer);
        Assert.Empty(match.Errors);
    }

    [Fact]
    public void Full_line_turns_the_next_hit_into_a_miss()
    {
        using var match = new MatchHost(Frame);
        match.Host.Step();
        var slots = match.Arena.Slots[Line];
        // fill the line with settled balls of alternating bots, so nobody wins up the line
        for (var c = 0; c < slots.Length; c++)
        {
            // Bots 1 and 2 own two heights each in turn: 1, 1, 2, 2, 1, 1 from the bottom.
            var owner = 1 + (c / 2 % 2);
            var filler = ArenaBuilderBall(match, owner, c);
            match.Arena.Launch(filler, Line, owner, hit: true);
            // Each ball must settle before the next is launched, so that the line fills in order
            // from the bottom.
            StepUntilIdle(match, filler);
        }
        Assert.Equal(slots.Length, match.CountStartingWith("Liste Updated"));
        // With no free slot left the entry stays at the last slot and does not run past the end.
        Assert.Same(slots[^1].Transform, match.Lines.TopBallArray[Line]);

        var extra = PlayerBall(match);
        match.Arena.Launch(extra, Line, 0, hit: true);
        match.Host.StepFrames(80);

        Assert.False(extra.IsSuccessfulShot);
        Assert.Equal(Ball.BallMovement.MovingAlongLine, extra._ballMovement);
        Assert.True(extra.GetComponent<SphereCollider>()!.Enabled);
        Assert.Null(extra.Transform.Parent);
        Assert.Equal(slots.Length, match.CountStartingWith("Liste Updated"));
        Assert.Equal(1, match.Count($"Line {Line} is full; ball '{extra.Name}' falls."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ball_that_cannot_settle_at_a_full_line_falls_in_front_of_it_never_through_its_balls(bool hitAtFullLine)
    {
        // Frames of a sixtieth of a second, because the distance to the settled balls is sampled
        // once a frame and a long step could jump past the closest point.
        using var match = new MatchHost(1.0 / 60.0);
        match.Host.Step();
        var slots = match.Arena.Slots[Line];
        var settled = new List<Ball>();
        for (var c = 0; c < slots.Length; c++)
        {
            var owner = 1 + (c / 2 % 2);
            var filler = ArenaBuilderBall(match, owner, c);
            // picked up first, as a side does: its collider goes off in the hand
            filler.CloseCollider();
            match.Arena.Launch(filler, Line, owner, hit: true);
            StepUntilIdle(match, filler);
            settled.Add(filler);
        }

        var extra = PlayerBall(match);
        extra.CloseCollider();
        if (hitAtFullLine)
        {
            match.Arena.Launch(extra, Line, 0, hit: true);
        }
        else
        {
            // a miss dropped just in front of the top of the line
            var top = slots[^1].Transform.Position;
            // Lower z is the front of the line, so the ball starts 1.5 above the top slot and 0.3
            // in front of it.
            extra.Transform.Position = top + new System.Numerics.Vector3(0.1f, 1.5f, -0.3f);
            // Launch is not used in this case, so gravity has to be switched on by hand.
            extra.GetComponent<Rigidbody>()!.UseGravity = true;
            extra.Throwed(0.5f, 0, false, Line);
        }
        var nearest = float.MaxValue;
        var glided = false;
        for (var frame = 0; frame < 360; frame++)
        {
            match.Host.Step();
            // Collected over all 360 frames, since a glide could begin and end before the final
            // state is read.
            glided |= extra._ballMovement is Ball.BallMovement.CheckEmptySpace or Ball.BallMovement.MoveIntoEmptySpace;
            // a hit's flight ends at the line's top slot; from the moment it is a miss it keeps clear
            if (extra.IsSuccessfulShot)
                continue;
            foreach (var ball in settled)
                nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(ball.Transform.Position, extra.Transform.Position));
        }

        Assert.False(glided);
        Assert.False(extra.IsSuccessfulShot);
        // The closest approach counts, not the final place: a ball that fell through the line
        // could still come to rest clear of it.
        Assert.True(nearest > 0.9f, $"came within {nearest} of a settled ball");
        var at = extra.Transform.Position;
        Assert.True(at.Y is > 0.4f and < 0.65f, $"lies at {at}");
        // The ball must lie on the ground on the throwing side, at least 0.9 in front of the line.
        Assert.True(at.Z < slots[0].Transform.Position.Z - 0.9f, $"lies at {at}");
        // the line is untouched
        Assert.All(settled, b => Assert.Equal(Ball.BallMovement.Idle, b._ballMovement));
        Assert.Equal(slots.Length, match.CountStartingWith("Liste Updated"));
    }

    /// <summary>
    /// The number keeps the fillers one unit apart along x, well away from the line, and gives each
    /// its own name.
    /// </summary>
    private static Ball ArenaBuilderBall(MatchHost match, int owner, int n) =>
        Bounceline.Scenes.ArenaBuilder.CreateBall(match.Host.Runtime, owner, new System.Numerics.Vector3(n, 0.5f, -15f), "Filler" + n);
}
