using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Match;

/// <summary>The end of the match: the held ball drops and the side cheers or mourns.</summary>
public sealed partial class BallPicker
{
    /// <summary>This side won: stop and cheer.</summary>
    public void Winner() => EndPose("Win");

    /// <summary>This side lost: stop and mourn.</summary>
    public void Loser() => EndPose("Lose");

    /// <summary>At the end of the match a carried ball drops out of the hand.</summary>
    public void EndGameLeaveBall()
    {
        if (CurrentBall is null)
            return;
        _pickEnum = BallPickEnum.Idle;
        SetCarryTrigger(CurrentBall, false);
        if (CurrentBall.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        MakeSolid(CurrentBall);
    }

    private static void MakeSolid(Transform ball)
    {
        if (ball.GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.IsTrigger = false;
            sphere.Enabled = true;
        }
    }

    private void EndPose(string animation)
    {
        _pickEnum = BallPickEnum.Idle;
        if (CurrentBall is { } held)
        {
            held.SetParent(null);
            SetCarryTrigger(held, false);
            if (held.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
            }
            // carried with its sphere off: a dropped ball must be solid again or it falls through the floor
            MakeSolid(held);
        }
        if (IsPlayer && _playerMovement is { } player)
        {
            player._movementEnum = PlayerMovement.MovementEnum.Idle;
            player.AnimationSetter(animation);
        }
        else if (!IsPlayer && _botMovement is { } bot)
        {
            bot._botMoveEnum = BotMovement.BotMoveEnum.Idle;
            bot.AnimationSetter(animation);
        }
    }
}
