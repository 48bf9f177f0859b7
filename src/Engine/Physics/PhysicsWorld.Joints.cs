using Bounceline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Bounceline.Engine.Physics;

// Ragdoll joints: made when both bodies of a bone pair are in the world, remade when one of them
// comes back, gone with either.
public sealed partial class PhysicsWorld
{
    private readonly List<Ragdoll> _ragdolls = new(4);
    private readonly List<JointEntry> _joints = new(16);
    private bool _jointsDirty;
    private int _nextGroup = 1;

    private sealed class JointEntry(Ragdoll owner, Rigidbody child, Rigidbody parent, RagdollJointLimits limits)
    {
        public readonly Ragdoll Owner = owner;
        public readonly Rigidbody Child = child;
        public readonly Rigidbody Parent = parent;
        public readonly RagdollJointLimits Limits = limits;
        public RigidBody? Body1;
        public RigidBody? Body2;
        public BallSocket? Socket;
        public ConeLimit? Cone;
        public TwistAngle? Twist;
    }

    internal void Register(Ragdoll ragdoll)
    {
        if (ragdoll.GameObject.IsTemplate || _ragdolls.Contains(ragdoll))
            return;
        if (ragdoll._group == 0)
            ragdoll._group = _nextGroup++;
        _ragdolls.Add(ragdoll);
        _jointsDirty = true;
    }

    internal void Unregister(Ragdoll ragdoll)
    {
        if (!_ragdolls.Remove(ragdoll))
            return;
        for (var i = _joints.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_joints[i].Owner, ragdoll))
                continue;
            RemoveConstraints(_joints[i]);
            _joints.RemoveAt(i);
        }
        _jointsDirty = true;
    }

    internal void JointsChanged() => _jointsDirty = true;

    private void SyncJoints()
    {
        if (_jointsDirty)
            RebuildJointList();
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var b1 = j.Parent._entry?.Body;
            var b2 = j.Child._entry?.Body;
            if (ReferenceEquals(b1, j.Body1) && ReferenceEquals(b2, j.Body2) && (j.Socket is null || j.Socket.IsValid))
                continue;
            RemoveConstraints(j);
            if (b1 is null || b2 is null)
                continue;
            CreateConstraints(j, b1, b2);
        }
    }

    private void RebuildJointList()
    {
        _jointsDirty = false;
        foreach (var j in _joints)
            RemoveConstraints(j);
        _joints.Clear();
        foreach (var ragdoll in _ragdolls)
        {
            var bodies = ragdoll.BoneBodies;
            var parents = ragdoll.BoneParents;
            var limits = ragdoll.BoneLimits;
            if (ragdoll.GetComponent<Rigidbody>() is { _entry: { } own })
                own.Group = ragdoll._group;
            for (var i = 0; i < bodies.Count; i++)
            {
                if (!bodies[i].Alive())
                    continue;
                if (bodies[i]._entry is { } e)
                    e.Group = ragdoll._group;
                if (parents[i] is { } parent && parent.Alive())
                    _joints.Add(new JointEntry(ragdoll, bodies[i], parent, limits[i]));
            }
        }
    }

    private void CreateConstraints(JointEntry j, RigidBody b1, RigidBody b2)
    {
        var world = _world!;
        var t = j.Child.Transform;
        var anchor = Conv.J(t.Position);
        var axis = Conv.J(System.Numerics.Vector3.Normalize(t.TransformDirection(j.Limits.Axis)));
        j.Body1 = b1;
        j.Body2 = b2;
        j.Socket = world.CreateConstraint<BallSocket>(b1, b2);
        j.Socket.Initialize(anchor);
        var swing = Math.Clamp(j.Limits.SwingDegrees, 0f, 180f);
        j.Cone = world.CreateConstraint<ConeLimit>(b1, b2);
        j.Cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        var min = Math.Clamp(j.Limits.TwistMinDegrees, -180f, 180f);
        var max = Math.Clamp(j.Limits.TwistMaxDegrees, -180f, 180f);
        j.Twist = world.CreateConstraint<TwistAngle>(b1, b2);
        j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max)));
        // the bones of one ragdoll keep apart only through the joints
        if (j.Child._entry is { } ce)
            ce.Group = j.Owner._group;
        if (j.Parent._entry is { } pe)
            pe.Group = j.Owner._group;
    }

    private void RemoveConstraints(JointEntry j)
    {
        if (_world is not null)
        {
            if (j.Socket is { IsValid: true })
                _world.Remove(j.Socket);
            if (j.Cone is { IsValid: true })
                _world.Remove(j.Cone);
            if (j.Twist is { IsValid: true })
                _world.Remove(j.Twist);
        }
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.Body1 = null;
        j.Body2 = null;
    }
}
