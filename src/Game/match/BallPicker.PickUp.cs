using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Match;

/// <summary>Picking up: a touch of the side's own ball draws it to the hand; other balls are pushed away.</summary>
public sealed partial class BallPicker
{
    private void StepPicking()
    {
        // a knock-down may have taken the ball away meanwhile
        if (!CurrentBall.Alive() || BallPickPos is null)
        {
            CurrentBall = null;
            _pickEnum = BallPickEnum.Idle;
            return;
        }
        var ball = CurrentBall!;
        var hand = BallPickPos.Position;
        ball.Position = Engine.Mathematics.Mathx.MoveTowards(ball.Position, hand, PickSpeed * Time.DeltaTime);
        if (Vector3.Distance(ball.Position, hand) >= PickDistance)
            return;
        _pickEnum = BallPickEnum.Holding;
        ball.SetParent(BallPickPos);
        if (IsPlayer)
        {
            if (_playerMovement is not null)
                _playerMovement.BallThrowed = false;
        }
        else if (_botMovement is not null && _botMovement.HoldsZone)
        {
            // a bot still waiting for a free place keeps waiting
            _botMovement._botMoveEnum = BotMovement.BotMoveEnum.GoingThrowPos;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Ball")
            return;
        TouchBall(other);
    }

    /// <summary>A touch of a ball tagged "Ball": pick up one of the side's own, push away the rest.</summary>
    internal void TouchBall(Collider other)
    {
        var ball = other.GetComponent<Ball>();
        if (ball is null)
        {
            Log.Warning($"Picker '{Name}' touched '{other.Name}', tagged \"Ball\" but with no ball on it; ignored.");
            return;
        }
        // once the match is decided nobody fetches balls any more
        var decided = GameManager.handle is { IsDecided: true };
        if (CurrentBall is null)
        {
            if (ball.BotID == Bot_ID)
            {
                if (!decided)
                    StartPicking(ball);
            }
            else
            {
                Log.Info(CultureInfo.InvariantCulture, $"Bot id ile uyum sağlanamadı topun id si: {ball.BotID} botun id si {Bot_ID}");
            }
        }
        else
        {
            AddForceEmptyBalls(ball.GetComponent<Rigidbody>(), ball);
        }
        if (ball.BotID != Bot_ID)
            AddForceEmptyBalls(ball.GetComponent<Rigidbody>(), ball);
    }

    private void StartPicking(Ball ball)
    {
        CurrentBall = ball.Transform;
        ball.GameObject.Tag = "Untagged";
        if (IsPlayer && ball.BotID == 0)
            ball.EnablePushOthersTrigger();
        ball.CloseCollider();
        // carried by the hand, not by the physics; its carry trigger touches characters meanwhile
        if (ball.GetComponent<Rigidbody>() is { } body)
            body.IsKinematic = true;
        SetCarryTrigger(ball.Transform, true);
        _pickEnum = BallPickEnum.Picking;
        if (!IsPlayer)
            _botMovement?.GoForThrowPos();
    }

    private void AddForceEmptyBalls(Rigidbody? ballBody, Ball _ball)
    {
        Log.Info("Force Added");
        if (ballBody is null)
            return;
        var away = Transform.Position - _ball.Transform.Position;
        var d = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        ballBody.AddForce(new Vector3(0f, PushForce, 0f) - PushForce * d, ForceMode.Force);
    }
}
