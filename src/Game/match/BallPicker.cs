using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>
/// A side's hands: picks up the side's own balls by touch, carries one, takes a throw place, bounces
/// on it and throws toward the place's line; a release between 0.5 and 1.5 of the bounce clock is a
/// hit. Also knocks a bot over (it drops its ball and goes limp) and strikes the end-of-match poses.
/// Each of these has its own part: PickUp, Throw (the bounce and the throw), Aim (the drag),
/// KnockDown and EndPoses; this file holds the state and the state machine.
/// </summary>
public sealed partial class BallPicker : Component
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

    // each place's aiming line, copied with the level and shown again on every visit: a copy per
    // visit allocated mid-match
    private GameObject?[] _aimLines = [];
    private GameObject?[] _aimLineTemplates = [];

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

    /// <summary>Whether a release at bounce clock <paramref name="timer"/> is a hit: around the top of the bounce, the bounds excluded.</summary>
    internal static bool InHitWindow(float timer) => timer > HitFrom && timer < HitTo;

    /// <summary>The height above the ground at bounce clock <paramref name="t"/>.</summary>
    internal static float BounceHeightAt(float t) => BounceSpeed * t - HalfGravity * t * t;

    /// <summary>The top of the bounce above the ground.</summary>
    internal const float BounceTop = BounceSpeed * BounceSpeed / (4f * HalfGravity);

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
        for (var i = 0; i < LineManager.Length; i++)
        {
            if (LineManager[i] is { } template)
                AimLine(i, template).SetActive(false);
        }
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
        // testing keys only: D is also a player's "walk right"
        var shortcuts = Application.TestingShortcuts;
        if (shortcuts && Input.GetKeyDown(Key.R))
        {
            if (IsPlayer)
                return;
            PushMe();
        }
        if (shortcuts && Input.GetKeyDown(Key.D))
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

    // the box trigger a side ball carries for touching characters while its sphere is off
    private static void SetCarryTrigger(Transform ball, bool enabled)
    {
        if (ball.GetComponent<BoxCollider>() is { IsTrigger: true } box)
            box.Enabled = enabled;
    }
}
