using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.Physics;

/// <summary>Limits of the joint between a bone and its parent bone.</summary>
/// <param name="Axis">The bone's twist axis in its own local space (for a hanging limb, down).</param>
/// <param name="SwingDegrees">Largest tilt of the axis away from its rest direction.</param>
public readonly record struct RagdollJointLimits(Vector3 Axis, float SwingDegrees, float TwistMinDegrees, float TwistMaxDegrees)
{
    public static readonly RagdollJointLimits Default = new(-Vector3.UnitY, 45f, -20f, 20f);
}

/// <summary>One bone of a ragdoll: its transform, body, the bone it hangs from and the joint's limits.</summary>
public readonly record struct RagdollBone(Transform Transform, Rigidbody Body, Rigidbody? Parent, RagdollJointLimits Limits);

/// <summary>
/// A character's bones as rigid bodies joined by ball-and-socket joints with cone and twist limits.
/// Kinematic while the animator poses them; limp, they fall under gravity and forces; posed again,
/// they return to the local pose they had when they went limp and the animator takes over.
/// A builder declares the bones with <see cref="AddBone"/>, parents before children, each with its colliders.
/// </summary>
public sealed class Ragdoll : Component
{
    // lists of components are remapped by the cloner, so a copy has its own bones
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody?> _parents = new();
    private readonly List<RagdollJointLimits> _limits = new();
    private List<Vector3> _storedPositions = new();
    private List<Quaternion> _storedRotations = new();
    private bool _animatorWasEnabled;

    internal int _group;

    public bool IsLimp { get; private set; }

    public int BoneCount => _bodies.Count;

    public RagdollBone GetBone(int index) => new(_bodies[index].Transform, _bodies[index], _parents[index], _limits[index]);

    /// <summary>The bones in the order they were declared.</summary>
    public IEnumerable<RagdollBone> Bones
    {
        get
        {
            for (var i = 0; i < _bodies.Count; i++)
                yield return GetBone(i);
        }
    }

    internal IReadOnlyList<Rigidbody> BoneBodies => _bodies;

    internal IReadOnlyList<Rigidbody?> BoneParents => _parents;

    internal IReadOnlyList<RagdollJointLimits> BoneLimits => _limits;

    /// <summary>
    /// Makes <paramref name="bone"/> a bone: a kinematic rigid body of <paramref name="mass"/> (added when the
    /// object has none), joined to <paramref name="parent"/> at the bone's origin. Colliders are the caller's.
    /// </summary>
    public Rigidbody AddBone(GameObject bone, float mass, Rigidbody? parent = null, RagdollJointLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        var rb = bone.GetComponent<Rigidbody>() ?? bone.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = !IsLimp;
        var l = limits ?? RagdollJointLimits.Default;
        if (!Conv.Finite(l.Axis) || l.Axis.LengthSquared() < 1e-12f)
        {
            Log.Warning($"Ragdoll on '{Name}': bone '{bone.Name}' has no usable joint axis; hangs down.");
            l = l with { Axis = -Vector3.UnitY };
        }
        _bodies.Add(rb);
        _parents.Add(parent);
        _limits.Add(l with { Axis = Vector3.Normalize(l.Axis) });
        if (IsActiveAndEnabled)
            Physics.JointsChanged();
        return rb;
    }

    /// <summary>Limp: the bones fall freely. Not limp: they are posed again, as they were when they went limp.</summary>
    public void SetLimp(bool limp)
    {
        if (limp == IsLimp)
            return;
        IsLimp = limp;
        var animator = GetComponent<Animator>() ?? GetComponentInParent<Animator>();
        if (limp)
        {
            _storedPositions.Clear();
            _storedRotations.Clear();
            foreach (var rb in _bodies)
            {
                _storedPositions.Add(rb.Transform.LocalPosition);
                _storedRotations.Add(rb.Transform.LocalRotation);
            }
            _animatorWasEnabled = animator is { Enabled: true };
            if (animator is not null)
                animator.Enabled = false;
            foreach (var rb in _bodies)
            {
                if (rb.Alive())
                    rb.IsKinematic = false;
            }
            return;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.Alive())
                continue;
            rb.IsKinematic = true;
            if (i < _storedPositions.Count)
            {
                rb.Transform.LocalPosition = _storedPositions[i];
                rb.Transform.LocalRotation = _storedRotations[i];
            }
        }
        if (animator is not null && _animatorWasEnabled)
            animator.Enabled = true;
    }

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    protected override void OnCloned(Component original)
    {
        _group = 0;
        _storedPositions = new List<Vector3>(_storedPositions);
        _storedRotations = new List<Quaternion>(_storedRotations);
    }
}
