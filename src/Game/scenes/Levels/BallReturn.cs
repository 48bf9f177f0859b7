using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Match;

namespace Bounceline.Scenes.Levels;

/// <summary>
/// Gives a side its missed balls back: a thrown ball that missed and came to rest on the floor (or
/// fell out of the arena) returns to where it first lay, ready to be picked up again, so no side
/// runs out of balls before the match is decided.
/// </summary>
public sealed class BallReturn : Component
{
    /// <summary>Seconds a missed ball lies before it returns.</summary>
    public float ReturnDelay = 2f;

    /// <summary>A ball whose centre is below this height lies on the floor.</summary>
    public float FloorHeight = 0.8f;

    /// <summary>Below this height a ball has left the arena.</summary>
    public float LostHeight = -5f;

    public Ball[] Balls = Array.Empty<Ball>();

    private Vector3[] _home = Array.Empty<Vector3>();
    private int[] _layer = Array.Empty<int>();
    private bool[] _colliderTrigger = Array.Empty<bool>();
    private float[] _lying = Array.Empty<float>();

    /// <summary>Balls returned so far.</summary>
    public int Returned { get; private set; }

    protected override void Start()
    {
        var n = Balls.Length;
        _home = new Vector3[n];
        _layer = new int[n];
        _colliderTrigger = new bool[n];
        _lying = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (Balls[i] is not { } ball)
                continue;
            _home[i] = ball.Transform.Position;
            _layer[i] = ball.GameObject.Layer;
            _colliderTrigger[i] = ball.GetComponent<SphereCollider>()?.IsTrigger ?? false;
        }
    }

    protected override void Update()
    {
        if (GameManager.handle is { IsDecided: true })
            return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < Balls.Length; i++)
        {
            if (Balls[i] is not { } ball || ball.IsDestroyed || !IsSpentMiss(ball))
            {
                _lying[i] = 0f;
                continue;
            }
            var y = ball.Transform.Position.Y;
            if (y < LostHeight)
                _lying[i] = ReturnDelay;
            else if (y <= FloorHeight)
                _lying[i] += dt;
            if (_lying[i] >= ReturnDelay)
            {
                _lying[i] = 0f;
                Bring(ball, i);
            }
        }
    }

    // thrown, missed, loose: its tag was taken at the pick-up and nothing gives it back
    private static bool IsSpentMiss(Ball ball) =>
        ball._ballMovement == Ball.BallMovement.MovingAlongLine && !ball.IsSuccessfulShot
        && ball.Tag != "Ball" && ball.Transform.Parent is null;

    private void Bring(Ball ball, int i)
    {
        ball._ballMovement = Ball.BallMovement.Idle;
        ball.GameObject.Layer = _layer[i];
        ball.Transform.Position = _home[i];
        ball.Transform.Rotation = Quaternion.Identity;
        if (ball.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (ball.GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.Enabled = true;
            sphere.IsTrigger = _colliderTrigger[i];
        }
        ball.GameObject.Tag = "Ball";
        Returned++;
    }
}
