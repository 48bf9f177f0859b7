/*
 * Ties a Jitter sphere to its ColliderEntry and keeps the radius that SphereOverlap's distance
 * tests read.
 */
using Jitter2.Collision.Shapes;

namespace Bounceline.Engine.Physics;

internal sealed class SphereProxy(float radius, ColliderEntry entry) : SphereShape(radius), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;

    public readonly float R = radius;
}
