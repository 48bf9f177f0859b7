using Bounceline.Engine.Core;

namespace Bounceline.Match;

/// <summary>One vertical line of the wall; its slots are its children.</summary>
public sealed class LineParent : Component
{
    /// <summary>The line index 0 to 4, shared with the throw place that aims at it.</summary>
    public int ID;
}
