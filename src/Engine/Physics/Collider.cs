using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the rigid body on its object or the nearest
/// one among its parents; with none it is static. Disabling the component takes it out of the world.
/// Layer and tag are its object's.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>A trigger overlaps instead of colliding and reports trigger contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => Edit(ref _isTrigger, value);
    }

    /// <summary>Counts edits of what the shape is made from, so the world rebuilds a shape only after one.</summary>
    internal int ShapeVersion { get; private set; }

    private protected void Edit<T>(ref T field, T value)
    {
        field = value;
        ShapeVersion++;
        _entry?.Watch?.Enqueue();
    }

    /// <summary>Friction and bounciness; the default material when null.</summary>
    public PhysicMaterial? Material;

    // per instance: a copy made by MemberwiseClone must not share its original's shape
    internal ColliderEntry? _entry;

    // the entry of a switched-off collider, taken again when it is switched back on; made with the
    // collider, so switching on for the first time in play allocates nothing
    internal ColliderEntry? _spare;

    protected Collider()
    {
        _spare = new ColliderEntry(this);
    }

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    private Vector3 _center;

    /// <summary>The centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Edit(ref _center, value);
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Radius, size or radius and height in world units for this scale: the shape's extents.</summary>
    internal abstract Vector3 ScaledExtents(Vector3 scale);

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    protected override void OnCloned(Component original)
    {
        _entry = null;
        _spare = new ColliderEntry(this);
    }
}

/// <summary>Friction and bounciness of a collider.</summary>
public sealed class PhysicMaterial
{
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0 no bounce, 1 a perfect bounce.</summary>
    public float Bounciness { get; set; }

    internal static readonly PhysicMaterial Default = new();
}
