using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Physics;

namespace Bounceline.Match;

/// <summary>
/// An aiming line toward one line of the wall: the launch velocity and flight time of a throw
/// from its place, child markers along the arc and an arrow. <see cref="ArrangeThem"/> lays it out.
/// </summary>
public sealed class BallThrowLiner : Component
{
    private static readonly Vector3 OutOfSight = new(99f, 99f, 99f);

    public Transform[] LineSelectorFollowers = Array.Empty<Transform>();

#pragma warning disable CS0169, CS0414 // part of the aiming line's data; nothing reads them
    private readonly Vector3 lineSelVector3;

    private readonly float TestTimer;

    private readonly float xPosCorrection;
#pragma warning restore CS0169, CS0414

    /// <summary>The line colliders; the arrow points at the first.</summary>
    public Collider[] Lines = Array.Empty<Collider>();

    private LayerMask LinesMask;

    public Transform? ArrowIndicator;

    public bool IsPlayer;

    /// <summary>The launch velocity laid out by <see cref="ArrangeThem"/>: (0, up, forward).</summary>
    public Vector3 BallThrowSpeedCalculator;

    /// <summary>The launch velocity of throws: y up, z forward along the thrower's facing.</summary>
    public Vector3 BallThrowSpeed;

    public Rigidbody? rb2;

    public Rigidbody? rb;

    public Transform? StartPos;

    public Transform? EndPos;

    /// <summary>Flight time in seconds from launch to the end point.</summary>
    public float Timer;

    /// <summary>Upward launch speed for the layout.</summary>
    public float YSpeed;

    /// <summary>Forward distance between neighbouring markers.</summary>
    public float X_Speed;

    private float distance;

    /// <summary>Horizontal distance from start to end, set by the layout.</summary>
    public float Distance => distance;

    /// <summary>The layer mask of the line colliders, read before the first frame.</summary>
    public LayerMask LinesLayerMask => LinesMask;

    protected override void Start() => LinesMask = LayerMask.GetMask("Lines");

    protected override void Update()
    {
        if (ArrowIndicator is not null)
        {
            ArrowIndicator.Position = IsPlayer && Lines.Length > 0 && Lines[0] is { } line
                ? line.Transform.Position
                : OutOfSight;
        }
        if (rb2 is not null && Application.TestingShortcuts && Input.GetKey(Key.Space))
        {
            rb2.Velocity = BallThrowSpeed;
            rb2.UseGravity = true;
        }
    }

    /// <summary>
    /// Lays the template out from <see cref="StartPos"/>, <see cref="EndPos"/> and <see cref="YSpeed"/>:
    /// flight time, pose, marker positions along the arc and the launch velocity.
    /// </summary>
    public void ArrangeThem()
    {
        var markers = Transform.ChildCount;
        if (StartPos is null || EndPos is null)
        {
            Log.Error($"Aiming line '{Name}' needs a start and an end point; left as it was.");
            return;
        }
        if (markers < 2)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Aiming line '{Name}' has {markers} markers; it needs at least 2 to be laid out. Left as it was."));
            return;
        }
        var timer = KorviLibrary.TimerCalculator(StartPos.Position.Y, EndPos.Position.Y, YSpeed);
        if (timer <= 0f)
        {
            Log.Error($"Aiming line '{Name}' cannot reach its end point; left as it was.");
            return;
        }
        Timer = timer;
        Transform.Position = StartPos.Position;
        Transform.LookAt(EndPos.Position);
        Transform.LocalRotation = Mathx.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
        var start = StartPos.Position;
        var end = EndPos.Position;
        distance = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z));
        X_Speed = distance / (markers - 1);
        Log.Info("X speed " + X_Speed.ToString(CultureInfo.CurrentCulture));
        Log.Info("Distance " + distance.ToString(CultureInfo.CurrentCulture));
        for (var i = 0; i < markers; i++)
        {
            var t = Timer / (markers - 1) * i;
            Transform.GetChild(i).LocalPosition = new Vector3(0f, -4.905f * t * t + YSpeed * t, X_Speed * i);
        }
        BallThrowSpeedCalculator = new Vector3(0f, YSpeed, distance / Timer);
    }
}
