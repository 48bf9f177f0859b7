/*
 * Ties a Jitter box to its collider's entry and keeps its half extents, centre to face.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

internal sealed class BoxProxy(JVector size, ColliderEntry entry) : BoxShape(size), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;

    public readonly JVector Half = size * 0.5f;
}
