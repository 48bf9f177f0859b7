using System.Numerics;

namespace Bounceline.Levels;

/// <summary>What makes one level: its scene, the bots' pace, where each side's balls lie and the obstacles.</summary>
public sealed record LevelDefinition
{
    public required int BuildIndex { get; init; }

    public required string Name { get; init; }

    public bool Tutorial { get; init; }

    /// <summary>The bots' walking speed in units per second.</summary>
    public required float BotSpeed { get; init; }

    /// <summary>
    /// The range, in seconds, a bot waits on its place before it throws (x the shortest, y the longest).
    /// A bounce takes about 1.36 s and a release counts from a quarter to three quarters of one, so the
    /// range sets how often the bots hit: spread over whole bounces, about half their throws.
    /// </summary>
    public Vector2 BotThrowDelay { get; init; } = new(1f, 5f);

    /// <summary>The share of a bot's choices of a place made for its own line rather than at random.</summary>
    public float BotAim { get; init; }

    /// <summary>
    /// Whether a bot that has put all its balls in the wall gets a new one. Off, a bot plays only the balls
    /// it starts with: with two or fewer it shows how to pick and throw but can never make a line.
    /// </summary>
    public bool BotsGetNewBalls { get; init; } = true;

    /// <summary>Floor positions (x, z) of the balls by owner id: the player's, bot 1's, bot 2's.</summary>
    public required Vector2[][] Balls { get; init; }

    public Obstacle[] Obstacles { get; init; } = [];

    public int NextLevelIndex => LevelCatalog.NextBuildIndex(BuildIndex);
}

/// <summary>
/// The levels. They grow harder as a player feels it: the bots walk faster, throw straighter and play
/// more for their own lines, the player's balls get fewer and lie farther off while the bots' get
/// more, and blocks stand in the player's way. The bench's level survey measures the result: the
/// autopilot wins nearly every first match of level 2 and about one in four of level 7. In the
/// tutorial the bots amble and cannot make a line at all: the tutorial is never lost.
/// </summary>
internal static class LevelDefinitions
{
    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>
    /// <paramref name="count"/> floor spots round the given ones: each spot in turn, and on later rounds
    /// a step beside it, so a side has enough balls for the 30 slots of the wall to fill before it runs dry.
    /// </summary>
    private static Vector2[] Around(int count, params Vector2[] spots)
    {
        var result = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var round = i / spots.Length;
            var side = round % 2 == 0 ? 1f : -1f;
            result[i] = spots[i % spots.Length] + new Vector2(side * 1.3f * ((round + 1) / 2), 0.9f * ((round + 1) / 2));
        }
        return result;
    }

    private static Obstacle Block(float x, float z, float width, float depth, float height = 1.2f) =>
        new(new Vector3(x, height / 2f, z), new Vector3(width, height, depth));

    public static readonly LevelDefinition[] All =
    [
        new()
        {
            BuildIndex = 1,
            Name = "Tutorial",
            Tutorial = true,
            BotSpeed = 1f,
            BotThrowDelay = new(3.1f, 3.65f),
            BotAim = 1f,
            // two balls each and no new ones: the bots show picking and throwing but can never make a
            // line, however long the player takes
            BotsGetNewBalls = false,
            Balls =
            [
                [P(-2f, -9f), P(2f, -9f), P(0f, -11f), P(-4f, -11f), P(4f, -11f), P(0f, -13f)],
                [P(-14f, -12f), P(-16f, -8f)],
                [P(14f, -12f), P(16f, -8f)],
            ],
        },
        new()
        {
            BuildIndex = 2,
            Name = "Warm-up",
            BotSpeed = 3f,
            BotThrowDelay = new(1.6f, 2.4f),
            BotAim = 0.3f,
            Balls =
            [
                Around(10, P(-3f, -9f), P(3f, -9f), P(0f, -12f), P(-5f, -13f), P(5f, -13f)),
                Around(8, P(-15f, -14f), P(-17f, -10f), P(-13f, -6f), P(-17f, -2f)),
                Around(8, P(15f, -14f), P(17f, -10f), P(13f, -6f), P(17f, -2f)),
            ],
        },
        new()
        {
            BuildIndex = 3,
            Name = "Blocks",
            BotSpeed = 3.2f,
            BotThrowDelay = new(1.2f, 2.4f),
            BotAim = 0.35f,
            Balls =
            [
                Around(9, P(-6f, -12f), P(6f, -12f), P(0f, -15f), P(-9f, -16f), P(9f, -16f)),
                Around(9, P(-12f, -10f), P(-15f, -6f), P(-10f, -3f), P(-16f, -13f), P(-13f, -15f)),
                Around(9, P(12f, -10f), P(15f, -6f), P(10f, -3f), P(16f, -13f), P(13f, -15f)),
            ],
            Obstacles = [Block(-4f, -2f, 3f, 1f), Block(4f, -2f, 3f, 1f)],
        },
        new()
        {
            BuildIndex = 4,
            Name = "Spread out",
            BotSpeed = 3.4f,
            BotThrowDelay = new(1.3f, 2.4f),
            BotAim = 0.5f,
            Balls =
            [
                Around(8, P(-10f, -15f), P(10f, -15f), P(-2f, -17f), P(6f, -10f)),
                Around(10, P(-9f, -6f), P(-12f, -3f), P(-8f, -10f), P(-14f, -8f), P(-11f, -13f)),
                Around(10, P(9f, -6f), P(12f, -3f), P(8f, -10f), P(11f, -13f), P(14f, -8f)),
            ],
            Obstacles = [Block(-6f, -1f, 4f, 1f), Block(6f, -1f, 4f, 1f), Block(0f, -10f, 5f, 1f)],
        },
        new()
        {
            BuildIndex = 5,
            Name = "Corners",
            BotSpeed = 3.6f,
            BotThrowDelay = new(1.4f, 2.4f),
            BotAim = 0.45f,
            Balls =
            [
                Around(8, P(-17f, -17f), P(10f, -17f), P(-17f, 1f), P(0f, -17f)),
                Around(11, P(-8f, -5f), P(-11f, -2f), P(-6f, -9f), P(-13f, -7f), P(-8f, -11.5f), P(-3f, -3f)),
                Around(11, P(8f, -5f), P(11f, -2f), P(6f, -9f), P(13f, -7f), P(9f, -12f), P(3f, -3f)),
            ],
            Obstacles =
            [
                Block(-6f, -1f, 4f, 1f), Block(6f, -1f, 4f, 1f),
                Block(-10f, -14f, 1f, 4f), Block(5f, -14f, 1f, 4f),
            ],
        },
        new()
        {
            BuildIndex = 6,
            Name = "Behind the wall",
            BotSpeed = 3.8f,
            BotThrowDelay = new(1.2f, 2.4f),
            BotAim = 0.5f,
            Balls =
            [
                Around(8, P(-4f, -16f), P(4f, -16f), P(-12f, -15f), P(11f, -15f)),
                Around(11, P(-9f, -6f), P(-12f, -3f), P(-8f, -10f), P(-13f, -7f), P(-11f, -14f)),
                Around(11, P(9f, -6f), P(12f, -3f), P(8f, -10f), P(13f, -7f), P(10f, -14f)),
            ],
            Obstacles =
            [
                Block(0f, -13f, 10f, 1f),
                Block(-6f, -1f, 3f, 1f), Block(6f, -1f, 3f, 1f),
                Block(-15f, -10f, 1f, 3f), Block(11f, -10f, 1f, 3f),
            ],
        },
        new()
        {
            BuildIndex = 7,
            Name = "Maze",
            BotSpeed = 4f,
            BotThrowDelay = new(1.2f, 2.4f),
            BotAim = 0.45f,
            Balls =
            [
                Around(7, P(-17f, -17f), P(10f, -17f), P(-1f, -17f)),
                Around(11, P(-9f, -5f), P(-14f, -3f), P(-8f, -10f), P(-15f, -8f), P(-10f, -15f), P(-5f, -3f)),
                Around(11, P(9f, -4f), P(14f, -3f), P(5f, -9f), P(13f, -7f), P(10f, -14f), P(4f, -3f)),
            ],
            Obstacles =
            [
                Block(-4f, -13f, 10f, 1f), Block(7f, -11f, 1f, 6f),
                Block(-12f, -9f, 1f, 6f), Block(-6f, -1f, 3f, 1f), Block(6f, -1f, 3f, 1f),
                Block(3f, -6f, 4f, 1f),
            ],
        },
    ];
}
