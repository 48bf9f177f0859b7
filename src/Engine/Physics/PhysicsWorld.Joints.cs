/*
 * Ties the bones of registered ragdolls together with three Jitter constraints per child and
 * parent pair: a ball socket, a cone limit and a twist limit. Register and JointsChanged only mark
 * the joint list dirty, while Unregister also drops the ragdoll's joints at once. SyncJoints,
 * which SyncToWorld calls after resolving the structure, rebuilds a dirty list and then creates or
 * switches each pair's constraints. A JointEntry remembers the two bodies its constraints were
 * made for, which is how a replaced body is noticed.
 */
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
    /// <summary>
    /// Starts at 1 because 0 means no group.
    /// </summary>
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
        public bool Enabled;
    }

    internal void Register(Ragdoll ragdoll)
    {
        if (ragdoll.GameObject.IsTemplate || _ragdolls.Contains(ragdoll))
            return;
        // Unregister leaves the number in place, so a ragdoll that comes back with it takes no new
        // one.
        if (ragdoll._group == 0)
            ragdoll._group = _nextGroup++;
        _ragdolls.Add(ragdoll);
        _jointsDirty = true;
    }

    internal void Unregister(Ragdoll ragdoll)
    {
        if (!_ragdolls.Remove(ragdoll))
            return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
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
            var b1 = BodyOf(j.Parent);
            var b2 = BodyOf(j.Child);
            // BodyOf also finds parked bodies, so both bodies can exist while this is false.
            var live = j.Parent._entry is not null && j.Child._entry is not null;
            if (j.Socket is { IsValid: true } && ReferenceEquals(b1, j.Body1) && ReferenceEquals(b2, j.Body2))
            {
                // the same two bodies: a joint whose side was parked waits switched off and, when both
                // are back, is set up again at their poses now
                if (live != j.Enabled)
                    Switch(j, live);
                continue;
            }
            // Reached on first use, when either body was replaced, or when the socket is no longer
            // valid. What is left of the old constraints goes before new ones are made.
            RemoveConstraints(j);
            if (b1 is null || b2 is null)
                continue;
            // made as soon as both bodies exist, parked or not, so a knock-down makes nothing new
            CreateConstraints(j, b1, b2);
            if (!live)
                Switch(j, false);
        }
    }

    // the entry and Jitter body of a rigid body, in the world or parked
    private static BodyEntry? EntryOf(Rigidbody rb) => rb._entry ?? rb._spare;

    private static RigidBody? BodyOf(Rigidbody rb) => EntryOf(rb)?.Body;

    /// <summary>
    /// Expects all three constraints to exist; they are created and cleared together, so the
    /// caller's check of the socket covers them. Anchor and limits are set again before enabling,
    /// so no step solves against the old ones.
    /// </summary>
    private static void Switch(JointEntry j, bool on)
    {
        j.Enabled = on;
        if (on)
            Initialize(j);
        j.Socket!.IsEnabled = on;
        j.Cone!.IsEnabled = on;
        j.Twist!.IsEnabled = on;
    }

    private void RebuildJointList()
    {
        _jointsDirty = false;
        // Constraints leave Jitter before the list is cleared, as the entries hold the references
        // needed to remove them. The new entries have no socket, so SyncJoints creates their
        // constraints right after.
        foreach (var j in _joints)
            RemoveConstraints(j);
        _joints.Clear();
        foreach (var ragdoll in _ragdolls)
        {
            var bodies = ragdoll.BoneBodies;
            var parents = ragdoll.BoneParents;
            var limits = ragdoll.BoneLimits;
            // The body on the ragdoll's own object joins the group too, so it does not collide
            // with the bones.
            if (ragdoll.GetComponent<Rigidbody>() is { } rb && EntryOf(rb) is { } own)
                own.Group = ragdoll._group;
            for (var i = 0; i < bodies.Count; i++)
            {
                if (!bodies[i].Alive())
                    continue;
                if (EntryOf(bodies[i]) is { } e)
                    e.Group = ragdoll._group;
                // The three bone lists share one index. A bone without a living parent keeps its
                // group but gets no joint.
                if (parents[i] is { } parent && parent.Alive())
                    _joints.Add(new JointEntry(ragdoll, bodies[i], parent, limits[i]));
            }
        }
    }

    // the joint at the child bone's place and along its twist axis, as the bones stand now
    private static void Initialize(JointEntry j)
    {
        var t = j.Child.Transform;
        var anchor = Conv.J(t.Position);
        var axis = Conv.J(System.Numerics.Vector3.Normalize(t.TransformDirection(j.Limits.Axis)));
        j.Socket!.Initialize(anchor);
        // Drops the impulses gathered at the earlier pose, which would otherwise be applied to the
        // new anchor.
        j.Socket.ResetWarmStart();
        var swing = Math.Clamp(j.Limits.SwingDegrees, 0f, 180f);
        j.Cone!.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        j.Cone.ResetWarmStart();
        var min = Math.Clamp(j.Limits.TwistMinDegrees, -180f, 180f);
        var max = Math.Clamp(j.Limits.TwistMaxDegrees, -180f, 180f);
        // The twist limits may come in either order: 40 and -20 give the range -20 to 40.
        j.Twist!.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max)));
        j.Twist.ResetWarmStart();
    }

    private void CreateConstraints(JointEntry j, RigidBody b1, RigidBody b2)
    {
        var world = _world!;
        j.Body1 = b1;
        j.Body2 = b2;
        // Parent first, child second, in the same order in which SyncJoints compares Body1 and
        // Body2.
        j.Socket = world.CreateConstraint<BallSocket>(b1, b2);
        j.Cone = world.CreateConstraint<ConeLimit>(b1, b2);
        j.Twist = world.CreateConstraint<TwistAngle>(b1, b2);
        j.Enabled = true;
        Initialize(j);
        // the bones of one ragdoll keep apart only through the joints
        if (EntryOf(j.Child) is { } ce)
            ce.Group = j.Owner._group;
        if (EntryOf(j.Parent) is { } pe)
            pe.Group = j.Owner._group;
    }

    /// <summary>
    /// Also works on an entry that has no constraints. The IsValid checks skip those Jitter has
    /// already removed, and the cleared fields make SyncJoints build new ones if the entry is still
    /// listed.
    /// </summary>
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
