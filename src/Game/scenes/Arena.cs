using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.UI;
using Bounceline.Levels;
using Bounceline.Match;
using Bounceline.View;

namespace Bounceline.Scenes;

/// <summary>A throw place: its root (the trigger, tagged "PlayerThrowPos") and the stand point a side takes.</summary>
public sealed record ThrowPlace(int Index, GameObject Root, Transform StandPoint);

/// <summary>What <see cref="ArenaBuilder"/> made: the referee, the wall, the places, the aiming lines and the end screens.</summary>
public sealed class Arena
{
    public required GameManager GameManager { get; init; }
    public required LineManager LineManager { get; init; }
    public required LineParent[] Lines { get; init; }

    /// <summary>Slots by line index, then height.</summary>
    public required LineBallsController[][] Slots { get; init; }

    public required ThrowPlace[] Places { get; init; }

    /// <summary>The aiming-line templates by place index, laid out.</summary>
    public required BallThrowLiner[] AimLines { get; init; }

    /// <summary>Launch points of the aiming lines by place index.</summary>
    public required Transform[] AimStarts { get; init; }

    public required GameObject LevelWinCanvas { get; init; }
    public required GameObject LevelFailedCanvas { get; init; }
    public required Button NextLevelButton { get; init; }
    public required Button RestartButton { get; init; }

    /// <summary>The line under the end screens' titles that says how the match was decided.</summary>
    public required Text WinCaption { get; init; }

    public required Text LoseCaption { get; init; }
    public required GameObject[] Confetti { get; init; }

    /// <summary>The trampolines' flex by place index; the level gives them their riders.</summary>
    public required TrampolineFlex[] Trampolines { get; init; }

    /// <summary>Keeps characters out of the obstacles; the level gives it the characters.</summary>
    public required ObstacleField Obstacles { get; init; }

    /// <summary>
    /// Throws <paramref name="ball"/> as a side does from place <paramref name="place"/>: from the
    /// aiming line's launch point with its launch velocity, for its flight time.
    /// </summary>
    public void Launch(Ball ball, int place, int owner, bool hit)
    {
        var aim = AimLines[place];
        var rb = ball.GetComponent<Rigidbody>();
        ball.Transform.SetParent(null);
        ball.Transform.Position = AimStarts[place].Position;
        ball.GameObject.Layer = Layers.Default;
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = new Vector3(0f, aim.BallThrowSpeed.Y, 0f) + Places[place].StandPoint.Forward * aim.BallThrowSpeed.Z;
        }
        ball.Throwed(aim.Timer, owner, hit, place);
    }
}
