using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

/// <summary>One Jitter body: a rigid body component's, or the body of one static collider.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(Rigidbody? component, long order)
    {
        Component = component;
        Order = order;
    }

    /// <summary>Null for the body of a static collider.</summary>
    public readonly Rigidbody? Component;

    public readonly long Order;
    public readonly List<ColliderEntry> Colliders = new(2);
    public RigidBody? Body;
    public bool Registered = true;

    // transform pose when last read or written, to tell moves by code from the physics' own
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;

    /// <summary>The transform's world version at that read or write.</summary>
    public int SyncedVersion = -1;

    /// <summary>The first trigger pass that must look for its pairs anew after it was moved.</summary>
    public long MovedPass;

    public PoseWatch? Watch;

    // what was last handed to Jitter, so unchanged settings cost nothing
    public MotionType AppliedMotion = MotionType.Dynamic;
    public bool AppliedGravity = true;
    public bool AppliedFreeze;
    public float AppliedDrag = -1f;
    public float AppliedAngularDrag = -1f;
    public PhysicMaterial? AppliedMaterial;
    public float AppliedFriction = -1f;
    public float AppliedBounciness = -1f;
    public bool MassDirty = true;

    /// <summary>Hierarchy depth of the component's object: parents write their pose back before children.</summary>
    public int Depth;

    /// <summary>Set when another rigid body sits among its parents: its pose moves with theirs.</summary>
    public bool HasBodyAncestor;

    /// <summary>Bodies of one group (a ragdoll) do not collide with each other; 0 is no group.</summary>
    public int Group;

    // a kinematic body's pose where the last step left it: the next step sweeps it from there
    public Vector3 KinematicFromPosition;
    public Quaternion KinematicFromRotation = Quaternion.Identity;

    /// <summary>The transform's parent when the structure was last resolved.</summary>
    public Core.Transform? Parent;

    public bool Warned;

    public bool IsStatic => Component is null;
}

/// <summary>A collider in the world: its shape and the body it sits on.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider)
    {
        Collider = collider;
    }

    public readonly Collider Collider;

    /// <summary>New on every registration, so a collider switched off and on again starts new contacts.</summary>
    public uint Id;

    public BodyEntry? Body;
    public RigidBodyShape? Shape;
    public ShapeKey Key;

    // the collider's shape version and its transform's world version when the key was last computed
    public int KeyShapeVersion = -1;
    public int KeyPoseVersion = -1;

    /// <summary>The first trigger pass that must look for its pairs anew after its shape was made.</summary>
    public long ShapedPass;

    /// <summary>The layer whose list holds it, -1 for none.</summary>
    public int ListedLayer = -1;

    public PoseWatch? Watch;
    public bool Registered = true;
    public bool Warned;

    /// <summary>The transform's parent when the structure was last resolved.</summary>
    public Core.Transform? Parent;
}

/// <summary>
/// What the world holds on one transform. The transform queues it when its pose changes (or, through
/// its collider, a shape), so a sync looks only at what moved.
/// </summary>
internal sealed class PoseWatch(PhysicsWorld world, Core.Transform transform)
{
    public readonly PhysicsWorld World = world;
    public readonly Core.Transform Transform = transform;
    public BodyEntry? Body;
    public readonly List<ColliderEntry> Colliders = new(1);
    public bool Queued;

    public bool IsEmpty => Body is null && Colliders.Count == 0;

    public void Enqueue()
    {
        if (Queued)
            return;
        Queued = true;
        World.Enqueue(this);
    }
}

internal enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>Everything a Jitter shape is made from; a change rebuilds the shape.</summary>
internal readonly record struct ShapeKey(ShapeKind Kind, Vector3 Extents, Vector3 Offset, Quaternion Rotation, bool Trigger);

/// <summary>Jitter shapes that know their collider.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; set; }
}

internal sealed class SphereProxy(float radius, ColliderEntry entry) : SphereShape(radius), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;

    public readonly float R = radius;
}

internal sealed class BoxProxy(JVector size, ColliderEntry entry) : BoxShape(size), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;

    public readonly JVector Half = size * 0.5f;
}

/// <summary>A capsule along its body's up axis: <see cref="HalfLength"/> from its centre to each cap's centre.</summary>
internal sealed class CapsuleProxy(float radius, float length, ColliderEntry entry) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;

    public readonly float R = radius;

    public readonly float HalfLength = length * 0.5f;
}

internal sealed class OffsetProxy(RigidBodyShape inner, JVector translation, JMatrix rotation, ColliderEntry entry)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ColliderEntry Entry { get; set; } = entry;
}

/// <summary>Conversions between System.Numerics and Jitter math, in one place.</summary>
internal static class Conv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
