using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>
/// The player's legs and eyes: walks the character with the joystick, keeps the camera behind it,
/// starts the match once the camera is home, steps onto throw places and plays the end poses.
/// </summary>
public sealed class PlayerMovement : Component
{
    public enum MovementEnum
    {
        CamComing = 0,
        Idle = 1,
        Move = 2,
        ThrowPosReady = 3,
        HitEnemy = 4,
        Dead = 5,
        Win = 6,
        Lose = 7,
    }

    private const float JoystickThreshold = 0.1f;
    private const float CamComingSpeed = 20f;
    private const float CamHomeDistance = 0.1f;
    private const float MinX = -20f;
    private const float MaxX = 12f;
    private const float MinZ = -18f;
    private const float MaxZ = 18f;
    private const float ReadyTurnSpeed = 200f;

    public Animator? CharAnim;

    private string CurrentAnimName = string.Empty;

    public Joystick? _joystick;

    /// <summary>Walking speed in units per second.</summary>
    public float MoveSpeed = 8f;

    public Camera? Cam;

    private Vector3 CamOffset;

    private Vector3 CamStartPos;

#pragma warning disable CS0169 // part of the movement's data; nothing reads it
    private readonly float CamCostantY;
#pragma warning restore CS0169

    public Transform? ThrowPos;

    private BallPicker? _ballPicker;

    /// <summary>True from a throw until the next pick-up; while true the character takes no throw place.
    /// True at the start as well, so an empty-handed player cannot step onto a place and bounce for good.</summary>
    public bool BallThrowed = true;

    public BotMovement? _botMovement;

    public BotMovement? _BotMovement1;

    /// <summary>A marker whose distance from the character pulls the camera back.</summary>
    public GameObject? PlayerThrowPosTarget;

    public MovementEnum _movementEnum;

    private int PlayerTramblonChosed;

    /// <summary>The throw place last taken.</summary>
    public int ChosenPlace => PlayerTramblonChosed;

    protected override void Start()
    {
        _ballPicker = GetComponent<BallPicker>();
        if (_joystick is null)
        {
            Log.Warning($"Player movement on '{Name}' has no joystick set; reads the engine's joystick.");
            _joystick = Input.Joystick;
        }
        if (Cam is not null)
        {
            CamOffset = Cam.Transform.Position - Transform.Position;
            CamStartPos = Cam.Transform.Position;
        }
        AnimationSetter("Idle");
        PlayerThrowPosTarget?.SetActive(false);
    }

    protected override void Update()
    {
        if (_movementEnum != MovementEnum.CamComing)
            CameraStep();
        Step();
    }

    private void Step()
    {
        switch (_movementEnum)
        {
            case MovementEnum.CamComing:
                StepCamComing();
                break;
            case MovementEnum.Move:
                StepMove();
                break;
            case MovementEnum.Win:
                AnimationSetter("Happy");
                _ballPicker?.EndGameLeaveBall();
                _movementEnum = MovementEnum.Idle;
                break;
            case MovementEnum.Lose:
                AnimationSetter("Sad");
                _ballPicker?.EndGameLeaveBall();
                _movementEnum = MovementEnum.Idle;
                break;
            case MovementEnum.ThrowPosReady:
                StepThrowPosReady();
                break;
        }
    }

    private void StepCamComing()
    {
        // without a camera there is nothing to bring home
        if (Cam is not null)
        {
            var cam = Cam.Transform;
            cam.Position = Mathx.MoveTowards(cam.Position, CamStartPos, CamComingSpeed * Time.DeltaTime);
            if (Vector3.Distance(cam.Position, CamStartPos) >= CamHomeDistance)
                return;
        }
        Release(_botMovement);
        Release(_BotMovement1);
        _movementEnum = MovementEnum.Move;
    }

    // only a bot still waiting for the start is released; one that touched a ball already goes on with it
    private static void Release(BotMovement? bot)
    {
        if (bot is { _botMoveEnum: BotMovement.BotMoveEnum.Idle })
            bot._botMoveEnum = BotMovement.BotMoveEnum.Move;
    }

    private void StepMove()
    {
        var joystick = _joystick ?? Input.Joystick;
        var h = joystick.Horizontal;
        var v = joystick.Vertical;
        if (MathF.Abs(v) > JoystickThreshold || MathF.Abs(h) > JoystickThreshold)
        {
            KorviLibrary.JoystickMove(h, v, Transform, MoveSpeed);
            KorviLibrary.JoystickRotate(h, v, Transform);
            AnimationSetter(_ballPicker is { _pickEnum: BallPicker.BallPickEnum.Holding } ? "Run2" : "Run");
        }
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Math.Clamp(local.X, MinX, MaxX), local.Y, Math.Clamp(local.Z, MinZ, MaxZ));
    }

    private void StepThrowPosReady()
    {
        if (ThrowPos is null)
        {
            _movementEnum = MovementEnum.Idle;
            return;
        }
        Transform.Position = Mathx.MoveTowards(Transform.Position, ThrowPos.Position, MoveSpeed * Time.DeltaTime);
        Transform.RotateTowards(ThrowPos.Rotation, ReadyTurnSpeed * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, ThrowPos.Position) >= 0.1f
            || Mathx.Angle(Transform.Rotation, ThrowPos.Rotation) >= 2f)
            return;
        PlayerThrowPosTarget?.SetActive(false);
        AnimationSetter("Idle");
        Transform.Position = ThrowPos.Position;
        Transform.Rotation = ThrowPos.Rotation;
        _movementEnum = MovementEnum.Idle;
        if (_ballPicker is not null)
            _ballPicker._pickEnum = BallPicker.BallPickEnum.ThrowPos;
    }

    private void CameraStep()
    {
        if (Cam is null || _ballPicker is { _pickEnum: BallPicker.BallPickEnum.PlayerRising })
            return;
        var d = PlayerThrowPosTarget is null ? 0f : Vector3.Distance(Transform.Position, PlayerThrowPosTarget.Transform.Position);
        Cam.Transform.Position = Transform.Position + CamOffset * (1f + d / 100f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (BallThrowed || _ballPicker is null || _ballPicker.ShootReady || other.Tag != "PlayerThrowPos")
            return;
        var place = other.GetComponent<PlayerThrowPosData>();
        if (place is null)
        {
            Log.Error($"Throw place '{other.Name}' has no PlayerThrowPosData; the player cannot take it.");
            return;
        }
        PlayerTramblonChosed = place.ID;
        GameManager.handle?.WarnAllBots(PlayerTramblonChosed);
        // a place that cannot be thrown from leaves the player walking, free to take another
        if (_ballPicker.SetThrowPos(PlayerTramblonChosed, place.PositionSetter))
            _movementEnum = MovementEnum.Idle;
    }

    /// <summary>Plays the animation state <paramref name="_index"/> unless it is already playing.</summary>
    public void AnimationSetter(string _index)
    {
        Log.Info(_index);
        if (_index == CurrentAnimName)
            return;
        CurrentAnimName = _index;
        CharAnim?.Play(_index);
    }
}
