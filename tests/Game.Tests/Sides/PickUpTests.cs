/*
 * Checks who may pick up which ball, and how a bot finds and carries its own. Each test sets up a
 * SideMatch with balls laid at chosen floor points, steps frames, then reads the picker and
 * movement states and the log counts. Side 0 is the player and sides 1 and 2 are the bots, an
 * order shared by the balls, spawns and pickers, while the list of bots starts at bot 1.
 */
using System.Numerics;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using static Bounceline.Match.BallPicker;
using static Bounceline.Match.BotMovement;

namespace Bounceline.Tests.Sides;

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with the others in it,
/// which matters because creating the match host resets process-wide state.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class PickUpTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void Empty_handed_side_touching_another_sides_ball_logs_and_pushes_it_once(int toucher, int owner)
    {
        // The ball is laid at the same x and z as the toucher, so the two meet from the start
        // without anyone walking.
        var at = toucher switch { 0 => new Vector3(0f, 1f, -6f), 1 => new Vector3(-4f, 1f, -6f), _ => new Vector3(4f, 1f, -6f) };
        var spawns = new[] { Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector3>() };
        spawns[owner] = new[] { SideMatch.Floor(at.X, at.Z) };
        var quiet = SideMatch.Quiet(playerBalls: spawns[0], bot1Balls: spawns[1], bot2Balls: spawns[2],
            bot1: SideMatch.StillBot(toucher == 1 ? at : new Vector3(-16f, 1f, -16f)),
            bot2: SideMatch.StillBot(toucher == 2 ? at : new Vector3(16f, 1f, -16f)),
            playerStart: toucher == 0 ? at : new Vector3(0f, 1f, 14f));
        using var match = new SideMatch(quiet);
        var ball = match.Sides.Balls[owner][0];

        // Ten frames give a repeated log or push the chance to show up in the counts of one below.
        match.Host.StepFrames(10);

        Assert.Equal(1, match.Match.Count($"Bot id ile uyum sağlanamadı topun id si: {owner} botun id si {toucher}"));
        Assert.Equal(1, match.Match.Count("Force Added"));
        Assert.Null(match.Sides.Pickers[toucher].HeldBall);
        Assert.Equal(BallPickEnum.Idle, match.Sides.Pickers[toucher]._pickEnum);
        Assert.Equal("Ball", ball.Tag);
        Assert.Equal(owner, ball.BotID);
    }

    [Fact]
    public void Bot_looks_out_only_for_its_own_balls()
    {
        // Both foreign balls lie 4 units away, and the only waypoint is the start itself, so any
        // movement would come from chasing a ball.
        var start = new Vector3(-8f, 1f, -8f);
        var bot = new BotSetup { Start = start, MoveSpeed = 4f, Waypoints = new[] { start } };
        using var match = new SideMatch(SideMatch.Quiet(
            playerBalls: new[] { SideMatch.Floor(-4f, -8f) },
            bot2Balls: new[] { SideMatch.Floor(-8f, -4f) },
            bot1: bot,
            playerStart: new Vector3(10f, 1f, 10f)));
        var bots = match.Sides.Bots;

        match.Match.StepGameSeconds(3);

        Assert.Equal(BotMoveEnum.Move, bots[0]._botMoveEnum);
        Assert.Null(match.BotPicker(0).HeldBall);
        Assert.Equal(new Vector3(-8f, 1f, -8f), bots[0].Transform.Position);
    }

    [Fact]
    public void Bot_walks_to_its_own_ball_within_10_units_and_takes_it_to_a_free_place()
    {
        var start = new Vector3(-8f, 1f, -8f);
        var bot = new BotSetup { Start = start, MoveSpeed = 6f, ThrowDelayMin = 1f, ThrowDelayMax = 1f, Waypoints = new[] { start } };
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(-8f, -16f) }, bot1: bot));
        var movement = match.Sides.Bots[0];
        var picker = match.BotPicker(0);

        // The ball is 8 units off, from z -8 to z -16, so after two frames the bot must already
        // have turned from wandering to fetching.
        match.Step();
        match.Step();
        Assert.Equal(BotMoveEnum.GoingForBall, movement._botMoveEnum);
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.Holding, 5));
        Assert.Equal(BotMoveEnum.GoingThrowPos, movement._botMoveEnum);
        Assert.True(movement.HoldsZone);
        // Choosing a place claims it: HoldsZone on the bot and a false entry in the shared array
        // go together while the bot is still walking.
        Assert.False(match.Gm.FreeTramblonPlaces[movement.CurrentTargetZone]);
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.PlayerRising, 10));
        Assert.Equal(movement.CurrentTargetZone, picker.ChosenPlace);
        Assert.Equal(match.Arena.Places[picker.ChosenPlace].StandPoint.Position.X, movement.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(10.2f)]
    [InlineData(10.4f)]
    public void Bot_that_sees_a_ball_at_the_edge_of_its_look_out_walks_to_it_even_while_wandering_away(float distance)
    {
        // its only waypoint lies the other way, so each step of wandering takes it farther off
        var start = new Vector3(0f, 1f, -4f);
        var bot = new BotSetup { Start = start, MoveSpeed = 5f, Waypoints = new[] { new Vector3(0f, 1f, -18f) } };
        // The ball lies at z 6.2 or 6.4 while the waypoint is at z -18, so a bot that missed it at
        // first sight would only get farther away.
        using var match = new SideMatch(SideMatch.Quiet(bot1Balls: new[] { SideMatch.Floor(0f, start.Z + distance) }, bot1: bot));
        var picker = match.BotPicker(0);

        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.Holding, 6), $"bot {match.Sides.Bots[0]._botMoveEnum} at {match.Sides.Bots[0].Transform.Position}");
    }
}
