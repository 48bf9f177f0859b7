using System.Numerics;

namespace Bounceline.Engine.Physics;

public enum ColliderShapeType
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>How a collider's body moves: static, kinematic or dynamic (awake or asleep).</summary>
public enum ColliderBodyState
{
    Static,
    Kinematic,
    Awake,
    Sleeping,
}

/// <summary>
/// A collider's shape in world space, for drawing outlines: the centre and rotation, the full box size,
/// the radius and, for a capsule along its up axis, the height with both caps.
/// </summary>
public readonly record struct ColliderOutline(
    Collider Collider,
    ColliderShapeType Type,
    Vector3 Center,
    Quaternion Rotation,
    Vector3 Size,
    float Radius,
    float Height,
    bool IsTrigger,
    ColliderBodyState Body);
