using Bounceline.Engine.Core;

namespace Bounceline.Match;

/// <summary>Marks a throw place (its trigger, or a bot's target for it): the place index and where a side stands on it.</summary>
public sealed class PlayerThrowPosData : Component
{
    /// <summary>The place index 0 to 4, the index of the line it aims at.</summary>
    public int ID;

    /// <summary>The stand point: the position and rotation a side takes on the place.</summary>
    public Transform? PositionSetter;
}
