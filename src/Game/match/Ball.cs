using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>
/// A ball of one side. Thrown, it flies as a physics body for its flight time; a hit then stops in
/// the air and glides into the top free slot of its line, where it reports its owner to the grid.
/// A miss keeps falling as a physics body.
/// </summary>
public sealed class Ball : Component
{
    /// <summary>The states of a ball.</summary>
    public enum BallMovement
    {
        Idle = 0,
        MovingAlongLine = 1,
        CheckEmptySpace = 2,
        MoveIntoEmptySpace = 3,
        SuccessfullLanded = 4,
        FailedToSpacing = 5,
        EnemyHitAndDropped = 6,
    }

    private const float SpinDegreesPerSecond = 200f;
    private const float GlideSpeed = 15f;
    private const float ArriveDistance = 0.01f;

    // a ball's width and a little: how far in front of a slot a ball that cannot settle falls
    private const float MissClearance = 1.1f;
    private const float MissDrift = 1f;

    public Transform? BallMoveLineParent;

    private Transform[] MovePath = Array.Empty<Transform>();

    public bool IsPlayerThrowedMe;

    public bool Rotate;

    /// <summary>Owner id of the side the ball belongs to: 0 player, 1 bot 1, 2 bot 2.</summary>
    public int BotID;

    public BallMovement _ballMovement;

    public bool EnablePushOthers;

    private float TotalFlyTime;

    private bool SuccessfulShot;

#pragma warning disable CS0414, CS0169 // part of the ball's data; no flow reads them yet
    private int MovePathIndex;

    private Transform? TopBall;

    private Vector3 FromToDown;
#pragma warning restore CS0414, CS0169

    private LayerMask BallLayerMask;

    // the line aimed at, so the target slot can be read again when the flight ends
    private int _targetLine = -1;

    /// <summary>True while the current throw counts as a hit.</summary>
    public bool IsSuccessfulShot => SuccessfulShot;

    /// <summary>The slot the ball is flying or gliding to.</summary>
    public Transform? TargetSlot => TopBall;

    protected override void Start()
    {
        BallLayerMask = LayerMask.GetMask("LineBallTop");
    }

    /// <summary>Releases the ball toward line <paramref name="positionID"/> with <paramref name="timer"/> seconds of flight.</summary>
    public void Throwed(float timer, int id = 0, bool success = true, int positionID = 2)
    {
        BotID = id;
        _targetLine = positionID;
        TopBall = TopSlotOf(positionID);
        if (success && TopBall is null)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Ball '{Name}' thrown at line {positionID}, which has no top slot; it counts as a miss."));
            success = false;
        }
        SuccessfulShot = success;
        TotalFlyTime = timer;
        _ballMovement = BallMovement.MovingAlongLine;
        EnablePushOthers = false;
        if (!success)
        {
            SetSphereCollider(true);
            ShowInPlay(false);
        }
    }

    /// <summary>Readies the ball to be carried: no gravity, no collider, no velocity.</summary>
    public void CloseCollider()
    {
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.UseGravity = false;
            rb.Velocity = Vector3.Zero;
        }
        SetSphereCollider(false);
    }

    /// <summary>Starts the ball along the children of <paramref name="LineParent"/>.</summary>
    public void StartBallMove(Transform LineParent)
    {
        MovePathIndex = 0;
        // the same line's path again: the array made for it before serves
        if (MovePath.Length != LineParent.ChildCount)
            MovePath = new Transform[LineParent.ChildCount];
        for (var i = 0; i < MovePath.Length; i++)
        {
            MovePath[i] = LineParent.GetChild(i);
            if (MovePath[i].GetComponent<MeshRenderer>() is { } renderer)
                renderer.Enabled = false;
        }
        if (MovePath.Length > 0 && MovePath[0].ChildCount > 0)
            MovePath[0].GetChild(0).GameObject.SetActive(false);
        _ballMovement = BallMovement.MovingAlongLine;
    }

    /// <summary>The player's own ball, carried, knocks bots over.</summary>
    public void EnablePushOthersTrigger()
    {
        if (BotID == 0)
            EnablePushOthers = true;
    }

    protected override void Update()
    {
        Step();
        if (Rotate)
            Transform.Rotate(new Vector3(0f, SpinDegreesPerSecond * Time.DeltaTime, 0f));
    }

    private void Step()
    {
        switch (_ballMovement)
        {
            case BallMovement.Idle:
            case BallMovement.FailedToSpacing:
            case BallMovement.EnemyHitAndDropped:
                break;
            case BallMovement.MovingAlongLine:
                if (!SuccessfulShot)
                    break;
                if (TotalFlyTime > 0f)
                {
                    TotalFlyTime -= Time.DeltaTime;
                    break;
                }
                if (GetComponent<Rigidbody>() is { } rb)
                {
                    rb.UseGravity = false;
                    rb.Velocity = Vector3.Zero;
                }
                // the line may have filled during the flight: aim at its top slot as it is now
                TopBall = TopSlotOf(_targetLine) ?? TopBall;
                if (TopBall?.GetComponent<LineBallsController>() is { Occupied: true })
                {
                    // a full line takes no more: the ball is a miss where it is
                    Log.Warning(CultureInfo.InvariantCulture, $"Line {_targetLine} is full; ball '{Name}' falls.");
                    TurnIntoMiss();
                    break;
                }
                _ballMovement = BallMovement.CheckEmptySpace;
                break;
            case BallMovement.CheckEmptySpace:
                _ballMovement = BallMovement.MoveIntoEmptySpace;
                break;
            case BallMovement.MoveIntoEmptySpace:
                Glide();
                break;
            case BallMovement.SuccessfullLanded:
                Land();
                break;
            default:
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"Ball '{Name}' in unknown state {(int)_ballMovement}; set to Idle."));
                _ballMovement = BallMovement.Idle;
                break;
        }
    }

    private void Glide()
    {
        if (TopBall is null)
        {
            TurnIntoMiss();
            return;
        }
        var target = TopBall.Position;
        Transform.Position = Engine.Mathematics.Mathx.MoveTowards(Transform.Position, target, GlideSpeed * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, target) >= ArriveDistance)
            return;
        Transform.Position = target;
        if (TopBall.GetComponent<LineBallsController>() is { Occupied: true })
            GlideOnOrFall();
        else
            _ballMovement = BallMovement.SuccessfullLanded;
    }

    // another ball got to the target slot first: go on to the line's new top slot, or fall when the line is full
    private void GlideOnOrFall()
    {
        var next = TopSlotOf(_targetLine);
        if (next is not null && !ReferenceEquals(next, TopBall) && next.GetComponent<LineBallsController>() is not { Occupied: true })
        {
            TopBall = next;
            _ballMovement = BallMovement.MoveIntoEmptySpace;
            return;
        }
        Log.Warning(CultureInfo.InvariantCulture, $"Line {_targetLine} is full; ball '{Name}' falls.");
        TurnIntoMiss();
    }

    private void TurnIntoMiss()
    {
        SuccessfulShot = false;
        ShowInPlay(false);
        _ballMovement = BallMovement.MovingAlongLine;
        // in front of the wall, clear of the line's settled balls, drifting away from it
        var away = Vector3.UnitZ;
        if (TopBall is { } slot)
        {
            away = slot.Forward;
            var into = Vector3.Dot(Transform.Position - slot.Position, away);
            if (into > -MissClearance)
                Transform.Position -= away * (into + MissClearance);
        }
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = -away * MissDrift;
        }
        SetSphereCollider(true);
    }

    private void Land()
    {
        var slotTransform = TopBall;
        var slot = slotTransform?.GetComponent<LineBallsController>();
        if (slotTransform is null || slot is null)
        {
            Log.Error($"Ball '{Name}' arrived at a target without a slot; it falls.");
            TurnIntoMiss();
            return;
        }
        if (slot.Occupied)
        {
            GlideOnOrFall();
            return;
        }
        GameObject.Layer = Layers.Default;
        Transform.SetParent(slotTransform);
        slot.UpdateLineInfo(BotID);
        _ballMovement = BallMovement.Idle;
        slot.ChangeLayerTopBall();
        if (GetComponent<Rigidbody>() is { } rb)
            rb.IsKinematic = true;
        // a settled ball is solid, so a miss falling down the wall bounces off the line
        if (GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.IsTrigger = false;
            sphere.Enabled = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!EnablePushOthers || other.Tag != "Player")
            return;
        if (other.GameObject.GetComponentInParent<BallPicker>() is { IsPlayer: false } bot)
            bot.PushMe();
    }

    private Transform? TopSlotOf(int line)
    {
        if (LineManager.handle is not { } manager || line < 0 || line >= manager.TopBallArray.Length)
            return null;
        return manager.TopBallArray[line];
    }

    private void SetSphereCollider(bool enabled)
    {
        if (GetComponent<SphereCollider>() is { } sphere)
            sphere.Enabled = enabled;
    }

    /// <summary>The layer mask for the top-slot layer, read before the first frame.</summary>
    internal LayerMask TopLayerMask => BallLayerMask;

    /// <summary>How long the ball has lain sunk into the floor (kept by the side ball keeper).</summary>
    internal float SunkSeconds;

    /// <summary>How long the ball has been a miss (kept by the side ball keeper).</summary>
    internal float MissSeconds;

    /// <summary>True while the ball looks as it does in play; a miss is dimmed until it comes back.</summary>
    public bool LooksInPlay { get; private set; } = true;

    /// <summary>Dims the ball out of play, or gives it back its colour.</summary>
    public void ShowInPlay(bool inPlay)
    {
        if (inPlay == LooksInPlay || GetComponent<MeshRenderer>() is not { } renderer)
            return;
        if (!inPlay)
            _playColor = renderer.Color;
        renderer.Color = inPlay ? _playColor : Color.Lerp(_playColor, OutOfPlayColor, 0.65f);
        LooksInPlay = inPlay;
    }

    private static readonly Color OutOfPlayColor = new(0.32f, 0.33f, 0.36f);

    private Color _playColor = Color.White;
}
