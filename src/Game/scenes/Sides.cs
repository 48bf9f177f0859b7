using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Match;

namespace Bounceline.Scenes;

/// <summary>The sides as built: the player, the bots, their pickers by owner id, their balls and the camera.</summary>
public sealed class Sides
{
    public required PlayerMovement Player { get; init; }

    public required BotMovement[] Bots { get; init; }

    /// <summary>Pickers by owner id: 0 the player's, 1 and 2 the bots'.</summary>
    public required BallPicker[] Pickers { get; init; }

    /// <summary>Balls by owner id.</summary>
    public required Ball[][] Balls { get; init; }

    public required Camera Camera { get; init; }

    /// <summary>The bots' targets by place index.</summary>
    public required Transform[] BotThrowTargets { get; init; }

    public required SideBallKeeper Keeper { get; init; }

    public BallPicker PlayerPicker => Pickers[0];

    public GameObject PlayerObject => Player.GameObject;
}
