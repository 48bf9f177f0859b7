using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>
/// A bot's legs: wanders between waypoints looking out for its own balls, walks to one, chooses a
/// free throw place once it picks the ball up and walks there for its picker to bounce and throw.
/// Knocked over, it lies for a while and then wanders again.
/// </summary>
public sealed class BotMovement : Component
{
    public enum BotMoveEnum
    {
        Idle = 0,
        Move = 1,
        GoingForBall = 2,
        DetectFreeZone = 3,
        GoingThrowPos = 4,
        GetHit = 5,
        Win = 6,
        Lose = 7,
    }

    private const float ArriveDistance = 0.05f;
    private const float LookOutRadius = 10f;
    private const float GiveUpDistance = 10f;
    private const float BallReach = 0.5f;
    private const float KnockDownSeconds = 3f;
    private const int MaxBallsAround = 32;

    public Transform? MoveDestinationParent;

    private Transform[] Destinations = Array.Empty<Transform>();

    private int CurrentDestination;

    /// <summary>Walking speed in units per second.</summary>
    public float BotMoveSpeed = 5f;

    public Animator? CharAnim;

    private string CurrentAnimName = string.Empty;

    private Transform? CurrentBall;

    /// <summary>The bot's targets by place index, each with a <see cref="PlayerThrowPosData"/>.</summary>
    public Transform[] BotThrowPos = Array.Empty<Transform>();

    private BallPicker? _ballPicker;

    private float DefaultY;

    public BotMoveEnum _botMoveEnum;

    private readonly Collider[] BotBallsAround = new Collider[MaxBallsAround];

    /// <summary>The layers of this bot's own balls.</summary>
    public LayerMask BotBallLayerMask;

    /// <summary>The chosen throw place.</summary>
    public int CurrentTargetZone;

    /// <summary>
    /// The share of choices, 0 to 1, in which the bot takes the free place whose line best joins its own
    /// balls instead of one at random: how well it plays for a line.
    /// </summary>
    public float Aim;

    private float GetHitTimer;

    // the collider of the ball walked to, for a pick-up when the bot stands on it already
    private Collider? _currentBallCollider;

    // true from choosing a place until the visit there ends or the bot is knocked over
    private bool _holdsZone;

    // the wait for a free place is logged once, not every frame
    private bool _waitLogged;

    // places the picker refused to throw from, by bit
    private int _refused;

    /// <summary>True while the bot has a throw place taken for itself.</summary>
    public bool HoldsZone => _holdsZone;

    /// <summary>The ball the bot is walking to.</summary>
    public Transform? TargetBall => CurrentBall;

    protected override void Start()
    {
        _ballPicker = GetComponent<BallPicker>();
        if (MoveDestinationParent is not null)
        {
            Destinations = new Transform[MoveDestinationParent.ChildCount];
            for (var i = 0; i < Destinations.Length; i++)
                Destinations[i] = MoveDestinationParent.GetChild(i);
        }
        if (Destinations.Length == 0)
            Log.Warning($"Bot '{Name}' has no waypoints; it looks out for balls where it stands.");
        CurrentDestination = Random.Range(0, Destinations.Length);
        if (Destinations.Length > 0)
            Face(Destinations[CurrentDestination].Position);
        AnimationSetter("Idle");
        DefaultY = Transform.Position.Y;
    }

    protected override void Update()
    {
        switch (_botMoveEnum)
        {
            case BotMoveEnum.Idle:
                break;
            case BotMoveEnum.Move:
                StepMove();
                break;
            case BotMoveEnum.GoingForBall:
                StepGoingForBall();
                break;
            case BotMoveEnum.DetectFreeZone:
                ChooseZone();
                break;
            case BotMoveEnum.GoingThrowPos:
                StepGoingThrowPos();
                break;
            case BotMoveEnum.GetHit:
                if (GetHitTimer > 0f)
                {
                    GetHitTimer -= Time.DeltaTime;
                }
                else
                {
                    _botMoveEnum = BotMoveEnum.Move;
                    _ballPicker?.DisableRagdoll();
                }
                break;
            case BotMoveEnum.Win:
                AnimationSetter("Happy");
                _ballPicker?.EndGameLeaveBall();
                _botMoveEnum = BotMoveEnum.Idle;
                break;
            case BotMoveEnum.Lose:
                AnimationSetter("Sad");
                _ballPicker?.EndGameLeaveBall();
                _botMoveEnum = BotMoveEnum.Idle;
                break;
        }
    }

    private void StepMove()
    {
        if (Destinations.Length > 0)
        {
            var target = Destinations[CurrentDestination].Position;
            Transform.Position = Mathx.MoveTowards(Transform.Position, target, BotMoveSpeed * Time.DeltaTime);
            AnimationSetter("Run");
            if (Vector3.Distance(Transform.Position, target) < ArriveDistance)
            {
                CurrentDestination = Random.Range(0, Destinations.Length);
                Face(Destinations[CurrentDestination].Position);
            }
        }
        LookOut();
    }

    private void LookOut()
    {
        var count = Physics.OverlapSphereNonAlloc(Transform.Position, LookOutRadius, BotBallsAround, BotBallLayerMask);
        for (var i = 0; i < count; i++)
        {
            var found = BotBallsAround[i];
            // a dropped ball is not to be had until it is tagged "Ball" again
            if (found is null || found.Tag != "Ball")
                continue;
            CurrentBall = found.Transform;
            _currentBallCollider = found;
            Face(CurrentBall.Position);
            _botMoveEnum = BotMoveEnum.GoingForBall;
            return;
        }
    }

    private void StepGoingForBall()
    {
        if (!CurrentBall.Alive() || CurrentBall!.GameObject.Tag != "Ball")
        {
            GiveUpBall();
            return;
        }
        var ball = CurrentBall.Position;
        var from = new Vector3(Transform.Position.X, DefaultY, Transform.Position.Z);
        var to = new Vector3(ball.X, DefaultY, ball.Z);
        Transform.Position = Mathx.MoveTowards(from, to, BotMoveSpeed * Time.DeltaTime);
        AnimationSetter("Run");
        // measured on the floor and with the ball's own size, as the look-out found it: a ball seen at
        // the edge of the look-out is not given up at once (the bot would turn to and fro for ever)
        if (Vector3.Distance(Transform.Position, to) > GiveUpDistance + BallReach)
        {
            GiveUpBall();
            return;
        }
        // standing on the ball already when it became pickable: no touch begins, so take it here
        if (Vector3.Distance(Transform.Position, to) < ArriveDistance && _ballPicker is { HeldBall: null } picker
            && _currentBallCollider is { } collider)
            picker.TouchBall(collider);
    }

    private void GiveUpBall()
    {
        CurrentBall = null;
        _currentBallCollider = null;
        _botMoveEnum = BotMoveEnum.Move;
    }

    private void StepGoingThrowPos()
    {
        if (!ValidZone(CurrentTargetZone) || BotThrowPos[CurrentTargetZone] is not { } target)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Bot '{Name}' has no target for throw place {CurrentTargetZone}; chooses again."));
            ReleaseZone();
            _botMoveEnum = BotMoveEnum.DetectFreeZone;
            return;
        }
        Transform.Position = Mathx.MoveTowards(Transform.Position, target.Position, BotMoveSpeed * Time.DeltaTime);
        Face(target.Position);
        AnimationSetter("Run2");
        if (Vector3.Distance(Transform.Position, target.Position) >= ArriveDistance)
            return;
        var data = target.GetComponent<PlayerThrowPosData>();
        if (_ballPicker is not null && !_ballPicker.SetThrowPos(CurrentTargetZone, data?.PositionSetter ?? target))
        {
            // not a place to throw from: leave it for good and choose another
            _refused |= 1 << CurrentTargetZone;
            ReleaseZone();
            _botMoveEnum = BotMoveEnum.DetectFreeZone;
            return;
        }
        _botMoveEnum = BotMoveEnum.Idle;
        AnimationSetter("Idle");
    }

    /// <summary>Plays the animation state <paramref name="_index"/> unless it is already playing.</summary>
    public void AnimationSetter(string _index)
    {
        if (_index == CurrentAnimName)
            return;
        CurrentAnimName = _index;
        CharAnim?.Play(_index);
    }

    /// <summary>The picker started to pick up a ball: choose a throw place.</summary>
    public void GoForThrowPos()
    {
        _botMoveEnum = BotMoveEnum.DetectFreeZone;
        CurrentBall = null;
        _currentBallCollider = null;
        if (ValidZone(CurrentTargetZone) && BotThrowPos[CurrentTargetZone] is { } last)
            Face(last.Position);
    }

    /// <summary>The throw visit is over: free the place and wander again.</summary>
    public void MoveAgainAfterThrow()
    {
        ReleaseZone();
        CurrentDestination = Random.Range(0, Destinations.Length);
        if (Destinations.Length > 0)
            Face(Destinations[CurrentDestination].Position);
        _botMoveEnum = BotMoveEnum.Move;
    }

    /// <summary>Knocked over: give up the place and the ball, lie for a while.</summary>
    public void GetHit()
    {
        ReleaseZone();
        GetHitTimer = KnockDownSeconds;
        CurrentBall = null;
        _currentBallCollider = null;
        _botMoveEnum = BotMoveEnum.GetHit;
    }

    /// <summary>The player took place <paramref name="id"/>; a bot choosing or walking there chooses another.</summary>
    public void ReceiveWarning(int id)
    {
        if (id != CurrentTargetZone)
            return;
        if (_botMoveEnum is not (BotMoveEnum.DetectFreeZone or BotMoveEnum.GoingThrowPos))
            return;
        // the place is the player's now; it is not ours to free
        _holdsZone = false;
        ChooseZone();
    }

    private void ChooseZone()
    {
        if (CalculateNewZone())
        {
            _waitLogged = false;
            _botMoveEnum = BotMoveEnum.GoingThrowPos;
            return;
        }
        _botMoveEnum = BotMoveEnum.DetectFreeZone;
        if (_waitLogged)
            return;
        _waitLogged = true;
        Log.Info($"Bot '{Name}' waits for a free throw place.");
    }

    /// <summary>Takes a free place at random; false, changing nothing, when none is free.</summary>
    private bool CalculateNewZone()
    {
        if (_holdsZone)
            return true;
        if (GameManager.handle is not { } gm)
            return false;
        var places = gm.FreeTramblonPlaces;
        var free = 0;
        for (var i = 0; i < places.Length; i++)
        {
            if (Choosable(places, i))
                free++;
        }
        if (free == 0)
            return false;
        if (Aim > 0f && Random.Value < Aim && BestPlace(places) is var best and >= 0)
            return Take(places, best);
        // the n-th free place, n drawn uniformly: the same odds as drawing places until a free one comes
        var pick = Random.Range(0, free);
        for (var i = 0; i < places.Length; i++)
        {
            if (!Choosable(places, i))
                continue;
            if (pick-- > 0)
                continue;
            return Take(places, i);
        }
        return false;
    }

    private bool Take(bool[] places, int i)
    {
        CurrentTargetZone = i;
        places[i] = false;
        _holdsZone = true;
        return true;
    }

    // the free place whose line joins the bot's own balls best; the first of equals
    private int BestPlace(bool[] places)
    {
        if (LineManager.handle is not { } lines || _ballPicker is null)
            return -1;
        var best = -1;
        var bestScore = float.MinValue;
        for (var i = 0; i < places.Length; i++)
        {
            if (!Choosable(places, i))
                continue;
            // the longest run it would make counts most, then how its balls sit beside the slot
            var score = 10f * lines.RunIfLanded(i, _ballPicker.Bot_ID) + lines.NeighbourScore(i, _ballPicker.Bot_ID);
            if (score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }

    // a free place the picker did not refuse, whose line still has room: a throw at a full line only falls back
    private bool Choosable(bool[] places, int i) =>
        places[i] && (_refused & (1 << i)) == 0 && LineManager.handle?.IsLineFull(i) != true;

    /// <summary>Gives the taken place back, if the bot holds one.</summary>
    internal void ReleaseZone()
    {
        if (_holdsZone && GameManager.handle is { } gm && CurrentTargetZone >= 0 && CurrentTargetZone < gm.FreeTramblonPlaces.Length)
            gm.FreeTramblonPlaces[CurrentTargetZone] = true;
        _holdsZone = false;
    }

    private bool ValidZone(int zone) => zone >= 0 && zone < BotThrowPos.Length;

    // turns about the vertical only, whatever the heights
    private void Face(Vector3 target)
    {
        var position = Transform.Position;
        Transform.LookAt(new Vector3(target.X, position.Y, target.Z));
    }
}
