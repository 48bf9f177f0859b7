/*
 * Places a Jitter shape at an offset and rotation while keeping its link to the collider entry.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

internal sealed class OffsetProxy(RigidBodyShape inner, JVector translation, JMatrix rotation, ColliderEntry entry)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;
}
