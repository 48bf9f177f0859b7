using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;

namespace Bounceline.Match;

/// <summary>Motion formulas: joystick walking and facing, and a vertical throw under gravity 9.81.</summary>
public static class KorviLibrary
{
    private const float Gravity = 9.81f;
    private const float HalfGravity = 4.905f;
    private const float Pi = 3.1415927f;

    /// <summary>Moves <paramref name="player"/> along world x and z by the joystick axes per second of frame time.</summary>
    public static void JoystickMove(float _hor, float _ver, Transform player, float _moveSpeed = 1f)
    {
        var dt = player.Time.DeltaTime;
        player.Position += new Vector3(dt * _hor * _moveSpeed, 0f, dt * _ver * _moveSpeed);
    }

    /// <summary>Turns <paramref name="player"/> to face the joystick direction: +z is 0 degrees, +x 90.</summary>
    public static void JoystickRotate(float _hor, float _ver, Transform player)
    {
        var a = MathF.Atan2(_ver, -_hor);
        player.Rotation = Mathx.Euler(0f, a * 180f / Pi - 90f, 0f);
    }

    /// <summary>Vertical speed <paramref name="time"/> seconds after a launch at <paramref name="FirstSpeed"/>.</summary>
    public static float FallingVerticallySpeed(float time, float FirstSpeed, Transform? player) => FirstSpeed - Gravity * time;

    /// <summary>Height gained <paramref name="time"/> seconds after a launch at <paramref name="FirstSpeed"/>.</summary>
    public static float FallingVerticallyHeight(float time, float FirstSpeed) => -HalfGravity * time * time + FirstSpeed * time;

    /// <summary>Offset of a throw after <paramref name="time"/> seconds: up along y, forward along z.</summary>
    public static Vector3 VerticalHorizontalPosition(float time, float X_Speed, float Y_Speed) =>
        new(0f, -HalfGravity * time * time + Y_Speed * time, X_Speed * time);

    /// <summary>Flight time from <paramref name="StartY"/>, launched up at <paramref name="speed"/>, until the fall reaches <paramref name="EndY"/>; 0 when it never does.</summary>
    public static float TimerCalculator(float StartY, float EndY, float speed)
    {
        var apex = StartY + speed * speed / 19.62f;
        if (EndY > apex)
        {
            Runtime.Current?.Log.Error("Speed is very low increase it!");
            return 0f;
        }
        return speed / Gravity + MathF.Sqrt(2f * (apex - EndY) / Gravity);
    }

    /// <summary>Time to fall <paramref name="DesiredH"/> from rest.</summary>
    public static float TimeIteration(float DesiredH, float time = 1f) => MathF.Abs(MathF.Sqrt(2f * DesiredH / Gravity));
}
