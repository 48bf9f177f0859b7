using System.Numerics;

namespace Bounceline.Scenes;

/// <summary>A bot's start, tuning and waypoints.</summary>
public sealed class BotSetup
{
    public Vector3 Start { get; init; }

    /// <summary>Walking speed in units per second.</summary>
    public float MoveSpeed { get; init; } = 5f;

    /// <summary>The range, in seconds, of the delay before the bot throws on a place.</summary>
    public float ThrowDelayMin { get; init; } = 1f;

    public float ThrowDelayMax { get; init; } = 5f;

    /// <summary>The share of its choices of a place it makes for its own line.</summary>
    public float Aim { get; init; }

    /// <summary>The place its first visit faces before it has chosen one.</summary>
    public int StartZone { get; init; }

    /// <summary>Waypoints it wanders between; <see cref="SideSetup.DefaultWaypoints"/> when null.</summary>
    public Vector3[]? Waypoints { get; init; }
}
