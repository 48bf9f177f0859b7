using Jitter2.Collision.Shapes;

namespace Bounceline.Engine.Physics;

/// <summary>A capsule along its body's up axis: <see cref="HalfLength"/> from its centre to each cap's centre.</summary>
internal sealed class CapsuleProxy(float radius, float length, ColliderEntry entry) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;

    public readonly float R = radius;

    public readonly float HalfLength = length * 0.5f;
}
