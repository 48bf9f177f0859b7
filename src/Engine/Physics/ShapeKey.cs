using System.Numerics;

namespace Bounceline.Engine.Physics;

/// <summary>Everything a Jitter shape is made from; a change rebuilds the shape.</summary>
internal readonly record struct ShapeKey(ShapeKind Kind, Vector3 Extents, Vector3 Offset, Quaternion Rotation, bool Trigger);
