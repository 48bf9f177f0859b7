using System.Numerics;
using Bounceline.Engine.Hosting;
using Bounceline.Match;
using Bounceline.Scenes;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Sides;

/// <summary>
/// A match with the three sides built by <see cref="SideBuilder"/> on the shared arena, loaded as
/// its own scene on a <see cref="MatchHost"/> (which resets the process-wide state first).
/// </summary>
public sealed class SideMatch : IDisposable
{
    public const int SceneIndex = 3;

    public SideMatch(SideSetup? setup = null, double frameSeconds = 1.0 / 60.0, Action<Arena>? arrange = null)
    {
        Match = new MatchHost(frameSeconds);
        Host.RegisterScene(SceneIndex, "Sides", rt =>
        {
            Arena = ArenaBuilder.Build(rt, new ArenaOptions { NextLevelIndex = MatchHost.NextLevelIndex });
            arrange?.Invoke(Arena);
            Sides = SideBuilder.Build(rt, Arena, setup);
        });
        Host.Scenes.LoadSceneNow(SceneIndex);
    }

    public MatchHost Match { get; }

    public HeadlessHost Host => Match.Host;

    public Arena Arena { get; private set; } = null!;

    public Scenes.Sides Sides { get; private set; } = null!;

    public GameManager Gm => Arena.GameManager;

    public PlayerMovement Player => Sides.Player;

    public BallPicker PlayerPicker => Sides.PlayerPicker;

    public BallPicker BotPicker(int bot) => Sides.Pickers[bot + 1];

    public Vector3 PlayerPosition => Player.Transform.Position;

    /// <summary>Player, bots and balls far apart and nobody moving: a quiet start to arrange from.</summary>
    public static SideSetup Quiet(
        Vector3[]? playerBalls = null,
        Vector3[]? bot1Balls = null,
        Vector3[]? bot2Balls = null,
        BotSetup? bot1 = null,
        BotSetup? bot2 = null,
        Vector3? playerStart = null) => new()
        {
            PlayerStart = playerStart ?? new Vector3(0f, ArenaBuilder.CharacterY, -6f),
            Bots = new[]
        {
            bot1 ?? StillBot(new Vector3(-16f, ArenaBuilder.CharacterY, -16f)),
            bot2 ?? StillBot(new Vector3(16f, ArenaBuilder.CharacterY, -16f)),
        },
            BallSpawns = new[]
        {
            playerBalls ?? Array.Empty<Vector3>(),
            bot1Balls ?? Array.Empty<Vector3>(),
            bot2Balls ?? Array.Empty<Vector3>(),
        },
        };

    public static BotSetup StillBot(Vector3 start, int startZone = 0) =>
        new() { Start = start, MoveSpeed = 0f, StartZone = startZone, Waypoints = new[] { start } };

    public static Vector3 Floor(float x, float z) => new(x, 0.5f, z);

    public void Step() => Host.Step();

    public bool StepUntil(Func<bool> condition, double maxSeconds) => Host.StepUntil(condition, maxSeconds);

    /// <summary>Steers with the joystick toward (x, z) until the player stands within <paramref name="within"/>.</summary>
    public bool WalkTo(float x, float z, float within = 0.2f, double maxSeconds = 20) =>
        WalkUntil(x, z, () => new Vector2(x - PlayerPosition.X, z - PlayerPosition.Z).Length() < within, maxSeconds);

    /// <summary>Walks toward (x, z) until the condition holds.</summary>
    public bool WalkUntil(float x, float z, Func<bool> condition, double maxSeconds = 20)
    {
        var ok = StepUntil(() =>
        {
            if (condition())
                return true;
            var p = PlayerPosition;
            var d = new Vector2(x - p.X, z - p.Z);
            if (d.LengthSquared() > 1e-4f)
                d = Vector2.Normalize(d);
            Host.SetJoystick(d.X, d.Y);
            return false;
        }, maxSeconds);
        Host.SetJoystick(0f, 0f);
        return ok;
    }

    /// <summary>The player picks up the ball lying at its feet and walks onto place <paramref name="place"/>.</summary>
    public void CarryToPlace(int place)
    {
        Assert.True(StepUntil(() => PlayerPicker._pickEnum == BallPicker.BallPickEnum.Holding, 2), "player did not pick up its ball");
        var stand = Arena.Places[place].StandPoint.Position;
        Assert.True(WalkUntil(stand.X, stand.Z, () => PlayerPicker._pickEnum == BallPicker.BallPickEnum.PlayerRising), "player did not take the place");
    }

    public void Dispose() => Match.Dispose();
}
