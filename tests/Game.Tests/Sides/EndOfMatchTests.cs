/*
 * Checks that a ball still in a side's hand when the match ends is let go and becomes an ordinary
 * solid ball on the floor. The cases vary who carries it, whether the carrier stands or bounces,
 * and whether the carrier's side won.
 */
using System.Numerics;
using Bounceline.Engine.Physics;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using static Bounceline.Match.BallPicker;

namespace Bounceline.Tests.Sides;

[Collection(MatchCollection.Name)]
public sealed class EndOfMatchTests
{
    public enum Carrier
    {
        PlayerStanding,
        PlayerBouncing,
        Bot,
    }

    [Theory]
    [InlineData(Carrier.PlayerStanding, 1)]
    [InlineData(Carrier.PlayerBouncing, 2)]
    [InlineData(Carrier.PlayerStanding, 0)]
    [InlineData(Carrier.Bot, 0)]
    public void Ball_held_when_the_match_ends_drops_solid_and_comes_to_rest_on_the_floor(Carrier carrier, int winner)
    {
        // The bot's ball lies at the bot's own spot, so it can be picked up without walking.
        var bot1 = SideMatch.StillBot(new Vector3(-10f, ArenaBuilder.CharacterY, -10f));
        using var match = new SideMatch(SideMatch.Quiet(
            playerBalls: [SideMatch.Floor(0f, -6f)],
            bot1Balls: [SideMatch.Floor(-10f, -10f)],
            bot1: bot1));
        var ball = carrier == Carrier.Bot ? match.Sides.Balls[1][0] : match.Sides.Balls[0][0];
        var picker = carrier == Carrier.Bot ? match.BotPicker(0) : match.PlayerPicker;
        if (carrier == Carrier.PlayerBouncing)
        {
            match.CarryToPlace(2);
            // Waits until the player is well up in the air, so the ball is dropped from a height.
            Assert.True(match.StepUntil(() => match.PlayerPosition.Y > 4f, 2));
        }
        else
        {
            // The player must have reached Holding, while for the bot any held ball will do,
            // whatever its state. The short wait afterwards lets the carry settle.
            Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.Holding || picker.HeldBall is not null && carrier == Carrier.Bot, 2));
            match.Match.StepGameSeconds(0.3);
        }
        Assert.Same(ball.Transform, picker.HeldBall);

        match.Gm.WinnerFound(winner);
        match.Match.StepGameSeconds(2);

        Assert.True(ball.GetComponent<SphereCollider>() is { Enabled: true, IsTrigger: false });
        var body = ball.GetComponent<Rigidbody>()!;
        // it may roll off a trampoline for a while, on the floor
        Assert.True(match.StepUntil(() => body.Velocity.Length() < 0.1f, 15), $"still moving: {body.Velocity}");
        // The range is the height of a ball resting on the floor, so one that sank in or stayed in
        // the air fails.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.65f);
    }
}
