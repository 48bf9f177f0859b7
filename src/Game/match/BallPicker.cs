using System.Collections;
using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.Routines;

namespace Bounceline.Match;

/// <summary>
/// A side's hands: picks up the side's own balls by touch, carries one, takes a throw place, bounces
/// on it and throws toward the place's line; a release between 0.5 and 1.5 of the bounce clock is a
/// hit. Also knocks a bot over (it drops its ball and goes limp) and strikes the end-of-match poses.
/// </summary>
public sealed class BallPicker : Component
{
    public enum BallPickEnum
    {
        Idle = 0,
        Picking = 1,
        Holding = 2,
        ThrowPos = 3,
        PlayerRising = 4,
        PlayerFalling = 5,
        ThrowingIndicator = 6,
        Throwed = 7,
    }

    private const float PickSpeed = 50f;
    private const float PickDistance = 0.05f;
    private const float BounceSpeed = 10f;
    private const float HalfGravity = 4.905f;
    private const float BounceClockRate = 1.5f;
    private const float HitFrom = 0.5f;
    private const float HitTo = 1.5f;
    private const float PushForce = 100f;
    private const float DropRetagSeconds = 3f;
    private const float LimpKick = 6000f;
    private const float AimMin = -9.6f;
    private const float AimMax = 15f;

    /// <summary>The hand: where a picked ball is drawn to and carried.</summary>
    public Transform? BallPickPos;

    private Transform? CurrentBall;

    /// <summary>The aiming-line templates by place index, each with a <see cref="BallThrowLiner"/>.</summary>
    public GameObject[] LineManager = Array.Empty<GameObject>();

    public bool IsPlayer;

    public bool Tutorial1;

    public Tutorial? _tutorial;

    private PlayerMovement? _playerMovement;

    private BotMovement? _botMovement;

#pragma warning disable CS0169, CS0414 // part of the picker's data; nothing reads them
    public Joystick? indicatorJoystick;

    private readonly bool TouchOnce;

    public bool JoyStickReleased;

    public int LayerID;

    private readonly float JoyStickThrowFix;

    private readonly bool BotThrowedAlready;
#pragma warning restore CS0169, CS0414

    private float RisingTimer;

    private float PlayerDeaultY;

    private Rigidbody? rb;

    /// <summary>The side's owner id: 0 player, 1 bot 1, 2 bot 2.</summary>
    public int Bot_ID;

    public BallPickEnum _pickEnum;

    public static BallPicker? handle;

    private GameObject? Currentindicator;

    private float ThrowBallCorrection;

    /// <summary>True from taking a throw place until the landing after the throw.</summary>
    public bool ShootReady;

    private int BallTargetIndex;

    private float BotThrowTimer;

    private int ChosedPlace;

    private float BotThrowCountDown;

    private float value;

    private Vector3 firstTouch;

    private Vector3 FollowFirstTouch;

    private bool firstTouchBool;

    private float ScreenWidthRatio;

    private bool JumpOver;

    /// <summary>The character's animator, switched off while limp (bots).</summary>
    public Animator? RagdollAnim;

    /// <summary>Root of the ragdoll body (bots).</summary>
    public Transform? PlayerTransform;

    private Rigidbody[] RagdollsRigidbody = Array.Empty<Rigidbody>();

    // rest poses of the ragdoll parts, so a bot stands up where it fell
    private Vector3[] _ragdollRestPositions = Array.Empty<Vector3>();
    private Quaternion[] _ragdollRestRotations = Array.Empty<Quaternion>();

    // the animated pose while the joints are made at the rest pose
    private Vector3[]? _ragdollPosePositions;
    private Quaternion[]? _ragdollPoseRotations;

    /// <summary>Shortest delay, in seconds, before a bot on a place throws.</summary>
    public float BotThrowDelayMin = 1f;

    /// <summary>Longest delay, in seconds, before a bot on a place throws.</summary>
    public float BotThrowDelayMax = 5f;

    /// <summary>The ball being picked or carried, if any.</summary>
    public Transform? HeldBall => CurrentBall;

    /// <summary>The bounce clock.</summary>
    internal float BounceClock => RisingTimer;

    /// <summary>The throw place taken last.</summary>
    public int ChosenPlace => ChosedPlace;

    /// <summary>The aiming-line copy of the current visit.</summary>
    public GameObject? CurrentIndicator => Currentindicator;

    /// <summary>Forgets the player's instance; scene instances are process-wide, so tests start clean.</summary>
    internal static void ResetStatics() => handle = null;

    protected override void Awake()
    {
        ScreenWidthRatio = Screen.Width;
        if (IsPlayer)
            handle = this;
    }

    protected override void Start()
    {
        if (!IsPlayer && PlayerTransform is not null)
        {
            var parts = new List<Rigidbody>();
            PlayerTransform.GameObject.GetComponentsInChildren(parts, true);
            RagdollsRigidbody = parts.ToArray();
            _ragdollRestPositions = new Vector3[RagdollsRigidbody.Length];
            _ragdollRestRotations = new Quaternion[RagdollsRigidbody.Length];
            _ragdollPosePositions = new Vector3[RagdollsRigidbody.Length];
            _ragdollPoseRotations = new Quaternion[RagdollsRigidbody.Length];
            for (var i = 0; i < RagdollsRigidbody.Length; i++)
            {
                RagdollsRigidbody[i].IsKinematic = true;
                _ragdollRestPositions[i] = RagdollsRigidbody[i].Transform.LocalPosition;
                _ragdollRestRotations[i] = RagdollsRigidbody[i].Transform.LocalRotation;
            }
            // out of the world until a knock-down
            SetRagdollInWorld(false);
        }
        PlayerDeaultY = Transform.Position.Y;
        rb = GetComponent<Rigidbody>();
        if (IsPlayer)
            _playerMovement = GetComponent<PlayerMovement>();
        else
            _botMovement = GetComponent<BotMovement>();
        if (BotThrowDelayMin > BotThrowDelayMax)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Picker '{Name}': throw delay range {BotThrowDelayMin}..{BotThrowDelayMax} is reversed; swapped."));
            (BotThrowDelayMin, BotThrowDelayMax) = (BotThrowDelayMax, BotThrowDelayMin);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            if (IsPlayer)
                return;
            PushMe();
        }
        if (Input.GetKeyDown(Key.D))
        {
            if (IsPlayer)
                return;
            DisableRagdoll();
        }
        Step();
    }

    private void Step()
    {
        switch (_pickEnum)
        {
            case BallPickEnum.Idle:
            case BallPickEnum.Holding:
                break;
            case BallPickEnum.Picking:
                StepPicking();
                break;
            case BallPickEnum.ThrowPos:
                _pickEnum = BallPickEnum.PlayerRising;
                break;
            case BallPickEnum.PlayerRising:
                StepBounce();
                break;
            case BallPickEnum.PlayerFalling:
                StepFalling();
                break;
            case BallPickEnum.ThrowingIndicator:
                StepThrowingIndicator();
                break;
            case BallPickEnum.Throwed:
                Throwed();
                _pickEnum = BallPickEnum.Idle;
                break;
        }
    }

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

    private void StepBounce()
    {
        RisingTimer += BounceClockRate * Time.DeltaTime;
        var t = RisingTimer;
        var position = Transform.Position;
        var height = PlayerDeaultY + BounceSpeed * t - HalfGravity * t * t;
        Transform.Position = new Vector3(position.X, height, position.Z);
        if (height < PlayerDeaultY)
        {
            if (JumpOver)
            {
                Throwed();
                if (rb is not null)
                {
                    rb.Velocity = Vector3.Zero;
                    rb.UseGravity = false;
                }
                ShootReady = false;
                _pickEnum = BallPickEnum.Idle;
                return;
            }
            Transform.Position = new Vector3(position.X, PlayerDeaultY, position.Z);
            RisingTimer = 0f;
            if (rb is not null)
                rb.UseGravity = false;
        }
        if (!IsPlayer)
        {
            if (JumpOver)
                return;
            if (BotThrowTimer > 0f)
                BotThrowTimer -= Time.DeltaTime;
            else
                BallThrowedWithInput(RisingTimer);
        }
        if (Input.PointerPressed)
        {
            // a bot gives its place back through its movement, which holds it
            if (!IsPlayer && _botMovement is not null && _botMovement.CurrentTargetZone == ChosedPlace)
                _botMovement.ReleaseZone();
            else
                SetPlaceFree(ChosedPlace);
            BallThrowedWithInput(RisingTimer);
        }
    }

    private void StepFalling()
    {
        var position = Transform.Position;
        if (position.Y >= PlayerDeaultY)
            return;
        Transform.Position = new Vector3(position.X, PlayerDeaultY, position.Z);
        Log.Error("Rising Timer " + RisingTimer.ToString(CultureInfo.CurrentCulture));
        RisingTimer = 0f;
        if (rb is not null)
            rb.UseGravity = false;
        _pickEnum = BallPickEnum.PlayerRising;
    }

    private void StepThrowingIndicator()
    {
        if (IsPlayer)
        {
            DragAim();
            if (ThrowBallCorrection > 0f)
                ThrowBallCorrection -= Time.DeltaTime;
            if (Input.PointerReleased && ThrowBallCorrection < 0f)
                _pickEnum = BallPickEnum.Throwed;
            return;
        }
        if (BotThrowCountDown > 0f)
            BotThrowCountDown -= Time.DeltaTime;
        else
            _pickEnum = BallPickEnum.Throwed;
    }

    private void DragAim()
    {
        if (!Input.PointerHeld)
        {
            firstTouchBool = false;
            return;
        }
        var pointer = new Vector3(Input.PointerPosition, 0f);
        if (!firstTouchBool)
        {
            firstTouchBool = true;
            firstTouch = pointer;
            FollowFirstTouch = pointer;
        }
        var width = ScreenWidthRatio > 0f ? ScreenWidthRatio : 1f;
        if (pointer.X > FollowFirstTouch.X && value <= AimMax)
        {
            value = MathF.Min(AimMax, value + (pointer.X - FollowFirstTouch.X) / width * 30f);
            FollowFirstTouch = pointer;
        }
        else if (pointer.X < FollowFirstTouch.X && value >= AimMin)
        {
            value = MathF.Max(AimMin, value + (pointer.X - FollowFirstTouch.X) / width * 30f);
            FollowFirstTouch = pointer;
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
                Log.Info("Bot id ile uyum sağlanamadı topun id si: " + ball.BotID.ToString(CultureInfo.InvariantCulture)
                    + " botun id si " + Bot_ID.ToString(CultureInfo.InvariantCulture));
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

    /// <summary>
    /// The side arrived at throw place <paramref name="ID"/>, standing on <paramref name="_transform"/>.
    /// False, changing nothing, when the place cannot be thrown from: the side goes on and chooses again.
    /// </summary>
    public bool SetThrowPos(int ID, Transform? _transform)
    {
        if (ID < 0 || ID >= LineManager.Length || LineManager[ID] is null || _transform is null)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Picker '{Name}': no throw place {ID} (aiming lines: {LineManager.Length}, stand point set: {_transform is not null}); ignored."));
            return false;
        }
        BotThrowTimer = Random.Range(BotThrowDelayMin, BotThrowDelayMax);
        ThrowPos(ID);
        ShootReady = true;
        BallTargetIndex = ID;
        Transform.Position = _transform.Position;
        Transform.Rotation = _transform.Rotation;
        ChosedPlace = ID;
        JumpOver = false;
        if (GameManager.handle is { } gm && ID < gm.FreeTramblonPlaces.Length)
            gm.FreeTramblonPlaces[ID] = false;
        return true;
    }

    /// <summary>Shows the aiming line of place <paramref name="ID"/> and starts the bounce.</summary>
    public void ThrowPos(int ID)
    {
        Log.Info(IsPlayer ? "Player line manager oluştu" : "Bot line manager oluştu");
        if (ID >= 0 && ID < LineManager.Length && LineManager[ID] is { } template)
        {
            var at = BallPickPos?.Position ?? Transform.Position;
            Currentindicator = Instantiate(template, at, Quaternion.Identity);
            if (Currentindicator.GetComponent<BallThrowLiner>() is not { } liner)
                Log.Error($"Aiming line '{template.Name}' has no BallThrowLiner; throws from this place cannot fly.");
            else if (IsPlayer)
                liner.IsPlayer = true;
        }
        else
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Picker '{Name}' has no aiming line for place {ID}."));
            Currentindicator = null;
        }
        if (IsPlayer)
        {
            ThrowBallCorrection = 0.5f;
            if (Tutorial1)
                _tutorial?.ShootInfo();
        }
        _pickEnum = BallPickEnum.PlayerRising;
    }

    private void BallThrowedWithInput(float timer)
    {
        if (CurrentBall is null)
            return;
        var ballTransform = CurrentBall;
        var hit = timer > HitFrom && timer < HitTo;
        var liner = Currentindicator?.GetComponent<BallThrowLiner>();
        var ballBody = ballTransform.GetComponent<Rigidbody>();
        ballTransform.SetParent(null);
        SetCarryTrigger(ballTransform, false);
        ballTransform.GameObject.Layer = Layers.Default;
        Log.Info("Current ball rb" + (ballBody?.ToString() ?? "null"));
        var speed = liner?.BallThrowSpeed ?? Vector3.Zero;
        if (ballBody is not null)
        {
            ballBody.IsKinematic = false;
            ballBody.Velocity = new Vector3(0f, speed.Y, 0f) + Transform.Forward * speed.Z;
            ballBody.UseGravity = true;
        }
        if (ballTransform.GetComponent<Ball>() is { } ball)
        {
            if (liner is null)
                Log.Error($"Picker '{Name}' throws without an aiming line; the throw is a miss.");
            ball.Throwed(liner?.Timer ?? 0f, Bot_ID, hit && liner is not null, BallTargetIndex);
        }
        CurrentBall = null;
        JumpOver = true;
    }

    /// <summary>The visit to the throw place is over.</summary>
    public void Throwed()
    {
        if (IsPlayer && Tutorial1)
            _tutorial?.Shooted();
        CurrentBall = null;
        if (!IsPlayer)
        {
            _botMovement?.MoveAgainAfterThrow();
            return;
        }
        if (_playerMovement is not null)
        {
            _playerMovement.BallThrowed = true;
            _playerMovement._movementEnum = PlayerMovement.MovementEnum.Move;
        }
    }

    /// <summary>Knocks a bot over: it drops its ball and goes limp.</summary>
    public void PushMe()
    {
        if (_pickEnum == BallPickEnum.PlayerRising || IsPlayer || _botMovement is null
            || _botMovement._botMoveEnum == BotMovement.BotMoveEnum.GetHit)
            return;
        _botMovement.GetHit();
        if (CurrentBall is { } held)
        {
            held.SetParent(null);
            SetCarryTrigger(held, false);
            var force = new Vector3(Random.Range(-50f, 50f), Random.Range(30f, 100f), Random.Range(-50f, 50f) * 20f);
            if (held.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = false;
                body.AddForce(force, ForceMode.Force);
                body.UseGravity = true;
            }
            if (held.GetComponent<SphereCollider>() is { } sphere)
                sphere.Enabled = true;
            StartCoroutine(RetagDroppedBall(held.GameObject));
            CurrentBall = null;
        }
        if (RagdollAnim is not null)
            RagdollAnim.Enabled = false;
        BringRagdollIn();
        foreach (var part in RagdollsRigidbody)
            part.IsKinematic = false;
        if (RagdollsRigidbody.Length > 0)
            RagdollsRigidbody[Random.Range(0, RagdollsRigidbody.Length)].AddForce(new Vector3(0f, LimpKick, 0f), ForceMode.Force);
    }

    private static IEnumerator RetagDroppedBall(GameObject ball)
    {
        yield return new WaitForSeconds(DropRetagSeconds);
        if (ball.Alive())
            ball.Tag = "Ball";
    }

    /// <summary>A knocked-over bot stands up again.</summary>
    public void DisableRagdoll()
    {
        if (IsPlayer)
            return;
        for (var i = 0; i < RagdollsRigidbody.Length; i++)
        {
            var part = RagdollsRigidbody[i];
            part.IsKinematic = true;
            part.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
            part.Transform.LocalPosition = _ragdollRestPositions[i];
            part.Transform.LocalRotation = _ragdollRestRotations[i];
        }
        SetRagdollInWorld(false);
        if (RagdollAnim is not null)
            RagdollAnim.Enabled = true;
    }

    // A standing bot's bones only follow the animation: out of the physics world they cost nothing
    // per step. A knock-down brings them in at the animated pose, their joints made at the rest pose
    // as when the ragdoll was built, so the limbs keep the same limits.
    private void BringRagdollIn()
    {
        if (RagdollsRigidbody.Length == 0 || RagdollsRigidbody[0].Enabled)
            return;
        var n = RagdollsRigidbody.Length;
        _ragdollPosePositions ??= new Vector3[n];
        _ragdollPoseRotations ??= new Quaternion[n];
        for (var i = 0; i < n; i++)
        {
            var t = RagdollsRigidbody[i].Transform;
            _ragdollPosePositions[i] = t.LocalPosition;
            _ragdollPoseRotations[i] = t.LocalRotation;
            t.LocalPosition = _ragdollRestPositions[i];
            t.LocalRotation = _ragdollRestRotations[i];
        }
        SetRagdollInWorld(true);
        Physics.SyncTransforms();
        for (var i = 0; i < n; i++)
        {
            var t = RagdollsRigidbody[i].Transform;
            t.LocalPosition = _ragdollPosePositions[i];
            t.LocalRotation = _ragdollPoseRotations[i];
        }
    }

    private void SetRagdollInWorld(bool inWorld)
    {
        foreach (var part in RagdollsRigidbody)
            part.Enabled = inWorld;
    }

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

    /// <summary>Kept for the bots' throwing indicator; it shows nothing.</summary>
    public void BotSetThrowingIndicator()
    {
    }

    // the box trigger a side ball carries for touching characters while its sphere is off
    private static void SetCarryTrigger(Transform ball, bool enabled)
    {
        if (ball.GetComponent<BoxCollider>() is { IsTrigger: true } box)
            box.Enabled = enabled;
    }

    private void SetPlaceFree(int place)
    {
        if (GameManager.handle is { } gm && place >= 0 && place < gm.FreeTramblonPlaces.Length)
            gm.FreeTramblonPlaces[place] = true;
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
