using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.UI;
using Bounceline.Levels;
using Bounceline.Match;

namespace Bounceline.Autoplay;

/// <summary>
/// Our addition to the match: plays the player's side, so a match runs with nobody at the controls.
/// Tests, benchmarks and demos use it. It works through the inputs a person uses: it steers the
/// joystick to the nearest of its balls, then to a free green place, and taps near the top of the
/// bounce (now and then too early or too late). When an end screen shows it taps the screen's button.
/// It must be the scene's first updating component, so its joystick reaches the player in the same frame.
/// </summary>
public sealed class Autopilot : Component
{
    private const float GoodTapShare = 0.75f;
    private const float EarlyTapShare = 0.12f;
    private const float AimShare = 0.7f;
    private const float ObstacleMargin = 0.9f;
    private const float StuckSeconds = 1.5f;
    private const float StuckDistance = 0.5f;
    private const float SidestepSeconds = 0.6f;

    public PlayerMovement? Player;

    public BallPicker? Picker;

    /// <summary>The throw places' trigger roots, by place index.</summary>
    public Transform[] Places = Array.Empty<Transform>();

    /// <summary>The player's balls, when no keeper hands them out.</summary>
    public Ball[] Balls = Array.Empty<Ball>();

    /// <summary>Keeps the sides' balls; a side that has spent them all gets new ones there.</summary>
    public SideBallKeeper? Keeper;

    public Obstacle[] Obstacles = Array.Empty<Obstacle>();

    public Button? NextLevelButton;

    public Button? RestartButton;

    /// <summary>Seeds the autopilot's own choices, so the game's random draws stay the game's.</summary>
    public int Seed = 1;

    /// <summary>Press end-screen buttons by calling them instead of tapping (a window host owns the pointer).</summary>
    public bool PressButtonsDirectly;

    private EngineRandom _random = new(1);
    private float _ground;
    private float _lastHeight;
    private bool _inVisit;
    private bool _tapped;
    private TapPlan _plan;
    private float _planHeight;
    private float _screenWait = -1f;
    private Vector3 _stuckFrom;
    private float _stuckClock;
    private float _sidestep;
    private Vector2 _sidestepDir;

    private enum TapPlan
    {
        Good,
        Early,
        Late,
    }

    /// <summary>Taps made on a place so far.</summary>
    public int Taps { get; private set; }

    /// <summary>End-screen buttons pressed so far.</summary>
    public int ButtonPresses { get; private set; }

    protected override void Start()
    {
        _random = new EngineRandom(Seed);
        if (Player is not null)
        {
            _ground = Player.Transform.Position.Y;
            _stuckFrom = Player.Transform.Position;
        }
    }

    protected override void Update()
    {
        var joystick = Input.Joystick;
        if (Player is null || Picker is null || GameManager.handle is not { } gm)
            return;
        if (EndScreen(gm) is { } button)
        {
            joystick.SetKeyAxes(0f, 0f);
            PressWhenReady(button);
            return;
        }
        _screenWait = -1f;
        if (gm.IsDecided)
        {
            joystick.SetKeyAxes(0f, 0f);
            return;
        }
        if (Picker._pickEnum == BallPicker.BallPickEnum.PlayerRising)
        {
            joystick.SetKeyAxes(0f, 0f);
            Bounce();
            return;
        }
        _inVisit = false;
        if (Player._movementEnum != PlayerMovement.MovementEnum.Move)
        {
            joystick.SetKeyAxes(0f, 0f);
            return;
        }
        var target = Picker._pickEnum switch
        {
            BallPicker.BallPickEnum.Holding => FreePlace(gm),
            BallPicker.BallPickEnum.Picking => (Vector3?)null,
            _ => NearestBall(),
        };
        if (target is not { } goal)
        {
            joystick.SetKeyAxes(0f, 0f);
            _stuckClock = 0f;
            return;
        }
        var dir = Steer(goal);
        joystick.SetKeyAxes(dir.X, dir.Y);
    }

    private GameObject? EndScreenObject(GameManager gm, out Button? button)
    {
        if (gm.LevelWinCanvas is { ActiveInHierarchy: true } win)
        {
            button = NextLevelButton;
            return win;
        }
        if (gm.LevelFailedCanvas is { ActiveInHierarchy: true } fail)
        {
            button = RestartButton;
            return fail;
        }
        button = null;
        return null;
    }

    private Button? EndScreen(GameManager gm) => EndScreenObject(gm, out var button) is null ? null : button;

    private void PressWhenReady(Button button)
    {
        // a person takes a moment to read the screen
        if (_screenWait < 0f)
            _screenWait = _random.Range(0.6f, 1.2f);
        _screenWait -= Time.DeltaTime;
        if (_screenWait > 0f)
            return;
        _screenWait = 2f;
        ButtonPresses++;
        if (PressButtonsDirectly)
        {
            button.OnClick?.Invoke();
            return;
        }
        if (!Ui.TryGetScreenRect(button, out var rect))
            return;
        Tap(rect.Center);
    }

    private void Bounce()
    {
        var height = Player!.Transform.Position.Y - _ground;
        if (!_inVisit)
        {
            _inVisit = true;
            _tapped = false;
            _lastHeight = height;
            var roll = _random.Value;
            _plan = roll < GoodTapShare ? TapPlan.Good : roll < GoodTapShare + EarlyTapShare ? TapPlan.Early : TapPlan.Late;
            _planHeight = _plan == TapPlan.Good ? _random.Range(4.3f, 5f) : _random.Range(1.5f, 3f);
            return;
        }
        var rising = height > _lastHeight;
        _lastHeight = height;
        if (_tapped || Picker!.HeldBall is null)
            return;
        var now = _plan switch
        {
            TapPlan.Good => (rising && height >= _planHeight) || (!rising && height > 3.5f),
            TapPlan.Early => rising && height >= _planHeight,
            _ => !rising && height <= _planHeight && height > 0.2f,
        };
        if (!now)
            return;
        _tapped = true;
        Taps++;
        Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f));
    }

    private void Tap(Vector2 at)
    {
        Input.SetPointer(at, true);
        Input.SetPointer(at, false);
    }

    private Vector3? NearestBall()
    {
        var from = Player!.Transform.Position;
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        var balls = Keeper is { Balls.Length: > 0 } keeper ? keeper.Balls[0] : Balls;
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = balls[i];
            if (ball is null || ball.IsDestroyed || ball.Tag != "Ball" || ball.Transform.Parent is not null || !ball.GameObject.ActiveInHierarchy)
                continue;
            var p = ball.Transform.Position;
            // a ball out of reach (against the back wall, off the floor) is the keeper's to bring back
            if (Keeper is not null && !Keeper.InReach(0, p))
                continue;
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    // a free place, most often the one whose line's next slot sits best among the player's balls, else the nearest
    private Vector3? FreePlace(GameManager gm)
    {
        var from = Player!.Transform.Position;
        var aim = _random.Value < AimShare;
        var best = -1;
        var bestScore = float.MinValue;
        var anyFree = false;
        for (var i = 0; i < Places.Length && i < gm.FreeTramblonPlaces.Length; i++)
            anyFree |= gm.FreeTramblonPlaces[i] && Places[i] is not null;
        for (var i = 0; i < Places.Length; i++)
        {
            var free = i < gm.FreeTramblonPlaces.Length && gm.FreeTramblonPlaces[i];
            // when every place is taken the player may still step onto one
            if (Places[i] is not { } place || (anyFree && !free))
                continue;
            var score = -Vector3.Distance(place.Position, from) * 0.01f;
            // a throw into a full line only falls back to the floor
            if (LineIsFull(i))
                score -= 1000f;
            else if (aim)
                score += LineScore(i);
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best < 0 ? null : Places[best].Position;
    }

    private static bool LineIsFull(int line) => LineManager.handle is { } manager && manager.IsLineFull(line);

    private static float LineScore(int line) => LineManager.handle is { } grid ? grid.NeighbourScore(line, 0) : 0f;

    /// <summary>Joystick axes toward <paramref name="goal"/>, round the obstacles, with a sidestep when stuck.</summary>
    private Vector2 Steer(Vector3 goal)
    {
        var dt = Time.DeltaTime;
        var pos = Player!.Transform.Position;
        if (_sidestep > 0f)
        {
            _sidestep -= dt;
            return _sidestepDir;
        }
        _stuckClock += dt;
        if (_stuckClock >= StuckSeconds)
        {
            var moved = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(_stuckFrom.X, _stuckFrom.Z));
            _stuckClock = 0f;
            _stuckFrom = pos;
            if (moved < StuckDistance)
            {
                var angle = _random.Range(0f, MathF.PI * 2f);
                _sidestepDir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                _sidestep = SidestepSeconds;
                return _sidestepDir;
            }
        }
        var from = new Vector2(pos.X, pos.Z);
        var to = Waypoint(from, new Vector2(goal.X, goal.Z));
        var d = to - from;
        return d.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(d);
    }

    // the first obstacle in the way is walked round by the corner that makes the shorter path
    private Vector2 Waypoint(Vector2 from, Vector2 to)
    {
        var nearest = -1;
        var nearestDistance = float.MaxValue;
        for (var i = 0; i < Obstacles.Length; i++)
        {
            if (!Obstacles[i].Blocks(from, to, ObstacleMargin))
                continue;
            var d = Vector2.DistanceSquared(from, new Vector2(Obstacles[i].Center.X, Obstacles[i].Center.Z));
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = i;
            }
        }
        if (nearest < 0)
            return to;
        var box = Obstacles[nearest];
        var m = ObstacleMargin + 0.4f;
        var best = to;
        var bestLength = float.MaxValue;
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector2((c & 1) == 0 ? box.MinX - m : box.MaxX + m, (c & 2) == 0 ? box.MinZ - m : box.MaxZ + m);
            if (box.Blocks(from, corner, ObstacleMargin))
                continue;
            var length = Vector2.Distance(from, corner) + Vector2.Distance(corner, to);
            if (length < bestLength)
            {
                bestLength = length;
                best = corner;
            }
        }
        return best;
    }
}
