using Bounceline.Engine.Core;

namespace Bounceline.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the rigid body on its object or the nearest
/// one among its parents; with none it is static. Disabling the component takes it out of the world.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger overlaps instead of colliding and reports trigger contacts.</summary>
    public bool IsTrigger;

    /// <summary>Friction and bounciness; the default material when null.</summary>
    public PhysicMaterial? Material;

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>Friction and bounciness of a collider.</summary>
public sealed class PhysicMaterial
{
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0 no bounce, 1 a perfect bounce.</summary>
    public float Bounciness { get; set; }
}
