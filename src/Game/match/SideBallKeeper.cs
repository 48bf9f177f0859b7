using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Match;

/// <summary>
/// Our addition to the match: hands a side without a ball in reach one back, so every side plays on.
/// A miss stays out of play and a ball can be knocked where nobody reaches it, so when a side has had
/// no ball within reach for a while, one of its lost balls goes back to its start, ready to be picked up.
/// </summary>
public sealed class SideBallKeeper : Component
{
    /// <summary>Balls by owner id.</summary>
    public Ball[][] Balls = Array.Empty<Ball[]>();

    /// <summary>Start positions of the balls by owner id, index for index.</summary>
    public Vector3[][] Spawns = Array.Empty<Vector3[]>();

    /// <summary>Pickers by owner id.</summary>
    public BallPicker[] Pickers = Array.Empty<BallPicker>();

    /// <summary>The area where the player can pick up a lying ball (x and z of its corners): where it may walk.</summary>
    public Vector2 ReachMin = new(-20f, -18f);

    public Vector2 ReachMax = new(12f, 18f);

    /// <summary>The same for the bots, who walk the whole walled floor.</summary>
    public Vector2 BotReachMin = new(-19.5f, -19.5f);

    public Vector2 BotReachMax = new(19.5f, 23.5f);

    /// <summary>Lowest height of a ball that still lies on the floor.</summary>
    public float FloorY = -1f;

    /// <summary>
    /// A lying ball's centre is half a unit above the floor. One below this height has been squeezed into
    /// the floor (a character pressed it against a block) where nobody can pick it up, though a bot may
    /// keep walking at it: after the grace time it goes back to its start.
    /// </summary>
    public float SunkY = 0.25f;

    /// <summary>A ball below this height has left the arena: it is parked there, lost until it comes back.</summary>
    public float OutOfArenaY = -20f;

    /// <summary>Seconds a side goes without a reachable ball before one comes back.</summary>
    public float GraceSeconds = 2f;

    /// <summary>
    /// Seconds a missed ball stays out of play, dimmed where it fell, before it is back at its start.
    /// Misses pile up at the foot of the wall where nobody may pick them up; without this a side could
    /// be left with too few balls to finish a line.
    /// </summary>
    public float MissReturnSeconds = 4f;

    /// <summary>
    /// Whether a bot whose balls are all in the wall gets a new one. Without new ones a bot never puts more
    /// balls in the wall than it started with: two, and no bot can make a line of three.
    /// </summary>
    public bool NewBallsForBots = true;

    /// <summary>Makes a new ball of a side at a position, for a side whose balls are all in the wall.</summary>
    public Func<int, Vector3, Ball>? MakeBall;

    private float[] _withoutBall = Array.Empty<float>();

    protected override void Start() => _withoutBall = new float[Balls.Length];

    protected override void Update()
    {
        ParkFallenBalls();
        var decided = GameManager.handle is { IsDecided: true };
        ReturnOutOfPlay(decided);
        if (decided)
            return;
        for (var owner = 0; owner < Balls.Length && owner < _withoutBall.Length; owner++)
        {
            if (HasBallInPlay(owner))
            {
                _withoutBall[owner] = 0f;
                continue;
            }
            _withoutBall[owner] += Time.DeltaTime;
            if (_withoutBall[owner] < GraceSeconds)
                continue;
            _withoutBall[owner] = 0f;
            ReturnOne(owner);
        }
    }

    // a ball that flew over a wall falls for ever, awake, unless it is stopped
    private void ParkFallenBalls()
    {
        for (var owner = 0; owner < Balls.Length; owner++)
        {
            foreach (var ball in Balls[owner])
            {
                if (!ball.Alive() || ball.Transform.Parent is not null || ball.Transform.Position.Y >= OutOfArenaY)
                    continue;
                if (ball.GetComponent<Rigidbody>() is not { IsKinematic: false } rb)
                    continue;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.IsKinematic = true;
                Log.Info($"Ball '{ball.Name}' fell out of the arena.");
            }
        }
    }

    // A ball out of play for too long goes back to its start: one squeezed into the floor (while a start
    // is known), and, until the match is decided, a miss (where it lies when no start is known).
    private void ReturnOutOfPlay(bool decided)
    {
        for (var owner = 0; owner < Balls.Length; owner++)
        {
            var balls = Balls[owner];
            for (var i = 0; i < balls.Length; i++)
            {
                var ball = balls[i];
                if (!ball.Alive())
                    continue;
                var y = ball.Transform.Position.Y;
                var sunk = ball._ballMovement == Ball.BallMovement.Idle && ball.Transform.Parent is null && y < SunkY && y > OutOfArenaY
                    && ball.GetComponent<Rigidbody>() is { IsKinematic: false };
                var missed = !decided && ball._ballMovement == Ball.BallMovement.MovingAlongLine && !ball.IsSuccessfulShot;
                ball.SunkSeconds = sunk ? ball.SunkSeconds + Time.DeltaTime : 0f;
                ball.MissSeconds = missed ? ball.MissSeconds + Time.DeltaTime : 0f;
                var miss = ball.MissSeconds >= MissReturnSeconds;
                if (!miss && ball.SunkSeconds < GraceSeconds)
                    continue;
                ball.SunkSeconds = 0f;
                ball.MissSeconds = 0f;
                var known = TrySpawn(owner, i, out var spawn);
                if (!known && !miss)
                    continue;
                Restore(ball, owner, known ? spawn : ball.Transform.Position);
                if (miss)
                    Log.Info(CultureInfo.InvariantCulture, $"Missed ball '{ball.Name}' is back at its start.");
                else
                    Log.Info(CultureInfo.InvariantCulture, $"Ball '{ball.Name}' was stuck in the floor; it is back at its start.");
            }
        }
    }

    private bool HasBallInPlay(int owner)
    {
        var held = owner < Pickers.Length && Pickers[owner] is { } picker ? picker.HeldBall : null;
        if (held.Alive())
            return true;
        foreach (var ball in Balls[owner])
        {
            if (!ball.Alive())
                continue;
            switch (ball._ballMovement)
            {
                case Ball.BallMovement.Idle:
                    // a ball in a slot is spent; one lying within reach is in play, tagged or waiting to be
                    if (ball.Transform.Parent is null && InReach(owner, ball.Transform.Position))
                        return true;
                    break;
                case Ball.BallMovement.MovingAlongLine:
                    if (ball.IsSuccessfulShot)
                        return true;
                    break;
                case Ball.BallMovement.CheckEmptySpace:
                case Ball.BallMovement.MoveIntoEmptySpace:
                case Ball.BallMovement.SuccessfullLanded:
                    return true;
            }
        }
        return false;
    }

    private void ReturnOne(int owner)
    {
        var balls = Balls[owner];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = balls[i];
            if (!ball.Alive() || !IsLost(owner, ball))
                continue;
            Restore(ball, owner, TrySpawn(owner, i, out var spawn) ? spawn : ball.Transform.Position);
            Log.Info($"Side {owner} has no ball within reach; '{ball.Name}' is back at its start.");
            return;
        }
        // every ball of the side sits in the wall: without a new one the match could never end
        if (MakeBall is null || balls.Length == 0 || (owner != 0 && !NewBallsForBots))
            return;
        var home = owner < Spawns.Length && Spawns[owner].Length > 0 ? Spawns[owner][0] : new Vector3(0f, 0.5f, -10f);
        var made = MakeBall(owner, home);
        var grown = new Ball[balls.Length + 1];
        Array.Copy(balls, grown, balls.Length);
        grown[^1] = made;
        Balls[owner] = grown;
        Log.Info($"Side {owner} has no ball left; a new one, '{made.Name}', lies at its start.");
    }

    // the start of ball i of a side (the side's last start for balls made later)
    private bool TrySpawn(int owner, int i, out Vector3 at)
    {
        var spawns = owner < Spawns.Length ? Spawns[owner] : Array.Empty<Vector3>();
        at = spawns.Length == 0 ? default : spawns[Math.Min(i, spawns.Length - 1)];
        return spawns.Length > 0;
    }

    // a miss, or a ball lying out of reach
    private bool IsLost(int owner, Ball ball) =>
        ball._ballMovement switch
        {
            Ball.BallMovement.MovingAlongLine => !ball.IsSuccessfulShot,
            Ball.BallMovement.Idle => ball.Transform.Parent is null && !InReach(owner, ball.Transform.Position),
            _ => false,
        };

    /// <summary>True when side <paramref name="owner"/> can pick up a ball lying at <paramref name="p"/>.</summary>
    public bool InReach(int owner, Vector3 p)
    {
        var (min, max) = owner == 0 ? (ReachMin, ReachMax) : (BotReachMin, BotReachMax);
        return p.Y >= FloorY && p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;
    }

    private static void Restore(Ball ball, int owner, Vector3 at)
    {
        var go = ball.GameObject;
        ball.Transform.SetParent(null);
        ball.Transform.Position = at;
        ball._ballMovement = Ball.BallMovement.Idle;
        ball.EnablePushOthers = false;
        ball.BotID = owner;
        go.Layer = SideLayers.BallLayer(owner);
        go.Tag = "Ball";
        if (ball.GetComponent<Rigidbody>() is { } rb)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (ball.GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.Enabled = true;
            sphere.IsTrigger = false;
        }
        ball.ShowInPlay(true);
    }
}

/// <summary>The ball layer of each side.</summary>
public static class SideLayers
{
    public static int BallLayer(int owner) => owner switch
    {
        0 => GameLayers.PlayerBalls,
        1 => GameLayers.Bot1Balls,
        _ => GameLayers.Bot2Balls,
    };
}
