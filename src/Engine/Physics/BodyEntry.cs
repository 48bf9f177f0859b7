using System.Numerics;
using Jitter2.Dynamics;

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
