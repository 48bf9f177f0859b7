/*
 * Checks knocking a bot over, by a ball the player carries into it or by the R key in a debug run.
 * A knocked bot lets go of its ball and goes limp: its animator is switched off and its bones
 * become moving bodies. It gets up by itself after three seconds, or at once with D. The tests
 * place a bot on its own ball so that it picks up straight away, then follow the bot's state, the
 * picker's state and the ball together.
 */
using System.Numerics;
using Bounceline.Engine.Input;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;
using static Bounceline.Match.BallPicker;
using static Bounceline.Match.BotMovement;

namespace Bounceline.Tests.Sides;

[Collection(MatchCollection.Name)]
public sealed class KnockDownTests
{
    /// <summary>
    /// The bot and its ball share this spot, and the player is walked here to hit it.
    /// </summary>
    private static readonly Vector3 BotAt = new(-4f, ArenaBuilder.CharacterY, -6f);

    private static SideMatch HoldingBotAndPlayer() => new(SideMatch.Quiet(
        playerBalls: new[] { SideMatch.Floor(0f, -6f) },
        bot1Balls: new[] { SideMatch.Floor(BotAt.X, BotAt.Z) },
        bot1: SideMatch.StillBot(BotAt)));

    /// <summary>
    /// Collects the bodies beneath the bot's animator, which are the bones that fall when it is
    /// knocked over.
    /// </summary>
    private static List<Rigidbody> Bones(BallPicker bot)
    {
        var bodies = new List<Rigidbody>();
        bot.GameObject.GetComponentInChildren<Animator>()!.GameObject.GetComponentsInChildren(bodies, true);
        return bodies;
    }

    /// <summary>
    /// Limp means that every bone is moved by physics. The count check is needed because TrueForAll
    /// is true for an empty list, which would make a bot without bones look limp.
    /// </summary>
    private static bool Limp(BallPicker bot)
    {
        var bodies = Bones(bot);
        return bodies.Count > 0 && bodies.TrueForAll(b => !b.IsKinematic);
    }

    [Fact]
    public void Carried_ball_knocks_a_bot_over_its_ball_comes_back_after_3_seconds_for_its_own_side()
    {
        using var match = HoldingBotAndPlayer();
        var bot = match.Sides.Bots[0];
        var picker = match.BotPicker(0);
        var botBall = match.Sides.Balls[1][0];
        // Both must be holding first: the player needs a carried ball to hit with, and the bot
        // needs one to lose.
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.Holding && match.PlayerPicker._pickEnum == BallPickEnum.Holding, 2));

        Assert.True(match.WalkUntil(BotAt.X, BotAt.Z, () => bot._botMoveEnum == BotMoveEnum.GetHit, 5), "the carried ball did not knock the bot over");

        Assert.Null(picker.HeldBall);
        Assert.Null(botBall.Transform.Parent);
        // The tag marks whether the ball is in play. It stays "Untagged" while the bot is down and
        // turns back to "Ball" when the bot gets up.
        Assert.Equal("Untagged", botBall.Tag);
        Assert.True(Limp(picker));
        Assert.False(picker.RagdollAnim!.Enabled);
        // A bot that is down must not keep a throwing place reserved, or the other side would be
        // kept away from it.
        Assert.True(match.Gm.FreeTramblonPlaces.All(free => free), "the knocked bot's place was not freed");
        var knockedAt = match.Host.Clock.TimeAsDouble;

        // 2.9 and then 0.2 bracket the three seconds: still down at 2.9, up again by 3.1.
        match.Match.StepGameSeconds(2.9);
        Assert.Equal("Untagged", botBall.Tag);
        Assert.Equal(BotMoveEnum.GetHit, bot._botMoveEnum);
        match.Match.StepGameSeconds(0.2);
        Assert.Equal("Ball", botBall.Tag);
        Assert.NotEqual(BotMoveEnum.GetHit, bot._botMoveEnum);
        Assert.False(Limp(picker));
        Assert.True(picker.RagdollAnim!.Enabled);
        Assert.True(match.Host.Clock.TimeAsDouble - knockedAt >= 3.0);

        // the player, carrying its own, pushes it; its bot fetches it again
        bot.BotMoveSpeed = 8f;
        // The long limit leaves time for the bot to chase a ball that may be pushed about.
        Assert.True(match.StepUntil(() => picker.HeldBall == botBall.Transform, 40), "the bot never got its ball back");
        Assert.NotSame(match.PlayerPicker.HeldBall, botBall.Transform);
        // The ball still belongs to bot 1 after being dropped and fetched.
        Assert.Equal(1, botBall.BotID);
    }

    [Fact]
    public void Knock_down_while_picking_leaves_the_picker_idle_and_D_stands_the_bot_up()
    {
        using var match = new SideMatch(SideMatch.Quiet(
            bot1Balls: new[] { SideMatch.Floor(BotAt.X, BotAt.Z) }, bot1: SideMatch.StillBot(BotAt)));
        var picker = match.BotPicker(0);
        var ball = match.Sides.Balls[1][0];

        var physics = match.Host.Runtime.Physics;
        var bones = Bones(picker);
        // The first bone serves as the measure of how far the body falls.
        var hips = bones[0].Transform;

        // the ball is on its way to the hand when R knocks the bot over
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.Picking, 1));
        // standing, the bones follow the animation outside the physics world
        var standingBodies = physics.BodyCount;
        var standingHeight = hips.Position.Y;
        match.Host.Runtime.Application.DebugRun = true;
        match.Host.PressKey(Key.R);
        match.Step();
        Assert.Equal(BotMoveEnum.GetHit, match.Sides.Bots[0]._botMoveEnum);

        // The pick was under way, so it has to be cancelled completely: an idle picker, no held
        // ball and a ball without a parent. Otherwise the ball would keep following a bot that
        // lies on the floor.
        Assert.Equal(BallPickEnum.Idle, picker._pickEnum);
        Assert.Null(picker.HeldBall);
        Assert.Null(ball.Transform.Parent);
        Assert.True(Limp(picker));
        // R knocks over every bot
        Assert.Equal(standingBodies + bones.Count + Bones(match.BotPicker(1)).Count, physics.BodyCount);
        // kicked up, then down onto the floor
        match.Match.StepGameSeconds(1.0);
        // The kick first lifts the bones, so the height is compared after a full second, when they
        // must be at least 0.2 below standing.
        Assert.True(hips.Position.Y < standingHeight - 0.2f, "the limp bones did not fall");

        // Only about one second has passed, so it is the key and not the three-second timer that
        // stands the bot up.
        match.Host.PressKey(Key.D);
        match.Step();
        Assert.False(Limp(picker));
        Assert.True(picker.RagdollAnim!.Enabled);
        // The count returns to its old value only if the bones of both bots have left the physics
        // world again.
        Assert.Equal(standingBodies, physics.BodyCount);
        Assert.Empty(match.Match.Errors);
    }

    [Fact]
    public void Bouncing_bot_cannot_be_knocked_over_and_R_is_ignored_by_the_player()
    {
        // The bot starts on its ball with its only waypoint at the same spot, and the throw delay
        // of 5 seconds keeps it bouncing long enough for the key press.
        using var match = new SideMatch(SideMatch.Quiet(
            playerBalls: new[] { SideMatch.Floor(0f, -6f) },
            bot1Balls: new[] { SideMatch.Floor(-6f, -2f) },
            bot1: new BotSetup { Start = new(-6f, 1f, -2f), MoveSpeed = 20f, ThrowDelayMin = 5f, ThrowDelayMax = 5f, Waypoints = new[] { new Vector3(-6f, 1f, -2f) } }));
        var picker = match.BotPicker(0);
        // The bot's picker uses PlayerRising as well, despite the name.
        Assert.True(match.StepUntil(() => picker._pickEnum == BallPickEnum.PlayerRising, 10));

        match.Host.Runtime.Application.DebugRun = true;
        match.Host.PressKey(Key.R);
        match.Step();

        Assert.Equal(BallPickEnum.PlayerRising, picker._pickEnum);
        Assert.NotNull(picker.HeldBall);
        Assert.NotEqual(BotMoveEnum.GetHit, match.Sides.Bots[0]._botMoveEnum);
        Assert.False(Limp(picker));
        Assert.Equal(BallPickEnum.Holding, match.PlayerPicker._pickEnum);
    }
}
