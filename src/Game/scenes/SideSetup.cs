using System.Numerics;
using Bounceline.Match;

namespace Bounceline.Scenes;

/// <summary>What differs between levels in the sides: starts, tuning, balls and the camera.</summary>
public sealed class SideSetup
{
    public static readonly Vector3[] DefaultWaypoints =
    {
        new(-15f, ArenaBuilder.CharacterY, -14f), new(-15f, ArenaBuilder.CharacterY, -2f), new(-7f, ArenaBuilder.CharacterY, -8f),
        new(0f, ArenaBuilder.CharacterY, -14f), new(0f, ArenaBuilder.CharacterY, -3f), new(7f, ArenaBuilder.CharacterY, -8f),
        new(15f, ArenaBuilder.CharacterY, -14f), new(15f, ArenaBuilder.CharacterY, -2f), new(-12f, ArenaBuilder.CharacterY, 12f),
        new(0f, ArenaBuilder.CharacterY, 12f), new(12f, ArenaBuilder.CharacterY, 12f),
    };

    public Vector3 PlayerStart { get; init; } = new(0f, ArenaBuilder.CharacterY, -6f);

    /// <summary>The player's walking speed in units per second.</summary>
    public float PlayerMoveSpeed { get; init; } = 8f;

    /// <summary>The two bots, bot 1 first.</summary>
    public BotSetup[] Bots { get; init; } =
    {
        new() { Start = new Vector3(-7f, ArenaBuilder.CharacterY, -4f), StartZone = 0 },
        new() { Start = new Vector3(7f, ArenaBuilder.CharacterY, -4f), StartZone = ArenaBuilder.LineCount - 1 },
    };

    /// <summary>Where each side's balls lie at the start, by owner id (0 player, 1 and 2 the bots); the count is the length.</summary>
    public Vector3[][] BallSpawns { get; init; } =
    {
        new Vector3[] { new(-3f, 0.5f, -11f), new(0f, 0.5f, -13f), new(3f, 0.5f, -11f) },
        new Vector3[] { new(-14f, 0.5f, -10f), new(-11f, 0.5f, -13f), new(-8f, 0.5f, -6f) },
        new Vector3[] { new(8f, 0.5f, -6f), new(11f, 0.5f, -13f), new(14f, 0.5f, -10f) },
    };

    /// <summary>The camera relative to the player at the start; it keeps this offset, pulled back with distance.</summary>
    public Vector3 CameraOffset { get; init; } = new(0f, 13f, -13f);

    /// <summary>The point the camera looks at, relative to the player's start.</summary>
    public Vector3 CameraLook { get; init; } = new(0f, 1f, 8f);

    /// <summary>The camera's vertical field of view in degrees.</summary>
    public float CameraFieldOfView { get; init; } = 60f;

    /// <summary>The marker the camera's pull-back is measured from.</summary>
    public Vector3 CameraTarget { get; init; } = new(0f, 0f, ArenaBuilder.PlaceZ);

    /// <summary>The tutorial the player's picker tells about its throws, when the level has one.</summary>
    public Tutorial? Tutorial { get; init; }
}
