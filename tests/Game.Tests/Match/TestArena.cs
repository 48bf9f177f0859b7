using Bounceline.Match;
using Bounceline.Scenes;

namespace Bounceline.Tests.Match;

/// <summary>The test arena as built: the shared arena, the sides' pickers by owner id and the balls.</summary>
public sealed record TestArena(Arena Arena, BallPicker[] Pickers, IReadOnlyList<Ball> Balls);
