using System.Numerics;
using Bounceline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

// Bringing the world up to the scene and the scene up to the world. Transforms and colliders queue
// what they carry when they change, so a sync visits what moved, not every collider.
public sealed partial class PhysicsWorld
{
    private readonly List<PoseWatch> _moved = new(256);

    internal void Enqueue(PoseWatch w) => _moved.Add(w);

    // the transform's watch; an entry coming back brings the one it had, so switching on makes nothing new
    private PoseWatch Watch(Transform t, PoseWatch? had)
    {
        if (t._poseWatch is not { } w)
        {
            w = had is not null && ReferenceEquals(had.Transform, t) ? had : new PoseWatch(this, t);
            t._poseWatch = w;
        }
        // a new entry reads its pose and shape at the next sync
        w.Enqueue();
        return w;
    }

    // an empty watch leaves its transform, which then moves at no cost to the world; its entries keep it
    private static void Release(PoseWatch w)
    {
        if (w.IsEmpty && ReferenceEquals(w.Transform._poseWatch, w))
            w.Transform._poseWatch = null;
    }

    /// <summary>Brings the world up to the scene: structure, shapes, settings and poses moved by code.</summary>
    internal void SyncToWorld(bool beforeStep)
    {
        if (_world is null)
            return;
        // settings and the kinematic sweeps are for the step alone; a query needs only what moved
        if (!beforeStep && _moved.Count == 0 && !_structureDirty && !_jointsDirty)
            return;
        for (var i = 0; i < _moved.Count; i++)
        {
            if (Reparented(_moved[i]))
                _structureDirty = true;
        }
        var p = _runtime.Profiler;
        var t = p is null ? default : FrameProfiler.Mark.Now();
        if (_structureDirty)
            ResolveStructure();
        SyncJoints();
        if (p is not null)
            t = p.AddSection("sync structure, joints", t);
        for (var i = 0; i < _moved.Count; i++)
        {
            var w = _moved[i];
            w.Queued = false;
            SyncMoved(w, beforeStep);
        }
        _moved.Clear();
        if (p is not null)
            t = p.AddSection("sync moved", t);
        if (!beforeStep)
            return;
        for (var i = 0; i < _bodies.Count; i++)
            PrepareStep(_bodies[i]);
        if (p is not null)
            p.AddSection("sync settings", t);
    }

    private static bool InWorld(PoseWatch w)
    {
        if (w.Body is { Registered: true })
            return true;
        var colliders = w.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Body is not null)
                return true;
        }
        return false;
    }

    private static bool Reparented(PoseWatch w)
    {
        var parent = w.Transform.Parent;
        if (w.Body is { } e && !ReferenceEquals(e.Parent, parent))
            return true;
        var colliders = w.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!ReferenceEquals(colliders[i].Parent, parent))
                return true;
        }
        return false;
    }

    private void SyncMoved(PoseWatch w, bool beforeStep)
    {
        // nothing of it in the world (a standing bot's bones, whose bodies are parked): leave the
        // transform unread, so that its animation does not call again until something here reads it
        if (!InWorld(w))
            return;
        // reading the version also makes the transform tell us of its next change
        var version = w.Transform.WorldVersion;
        if (w.Body is { Registered: true, Body: not null } e && version != e.SyncedVersion)
            SyncBodyPose(e, beforeStep);
        var colliders = w.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var ce = colliders[i];
            if (ce.Body is not { } b)
                continue;
            // the key reads the collider and the transforms up to its body: both unchanged, so is the key
            var shapeVersion = ce.Collider.ShapeVersion;
            if (shapeVersion != ce.KeyShapeVersion || version != ce.KeyPoseVersion)
            {
                ce.KeyShapeVersion = shapeVersion;
                ce.KeyPoseVersion = version;
                var key = ComputeKey(ce, b);
                if (key != ce.Key)
                    RebuildShape(ce, key);
            }
            if (b.IsStatic && version != b.SyncedVersion)
                SyncStatic(ce, b, version);
        }
    }

    private void SyncBodyPose(BodyEntry e, bool beforeStep)
    {
        var rb = e.Component!;
        var body = e.Body!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!Conv.Finite(pos) || !Conv.Finite(rot))
        {
            if (!e.Warned)
            {
                e.Warned = true;
                _runtime.Log.Warning($"Physics: '{rb.Name}' has a pose that is not finite; its body stays where it was.");
            }
            return;
        }
        e.SyncedVersion = t.WorldVersion;
        if (pos == e.SyncedPosition && rot == e.SyncedRotation)
            return;
        e.SyncedPosition = pos;
        e.SyncedRotation = rot;
        if (e.AppliedMotion == MotionType.Kinematic)
        {
            // seen by queries at once; the step sweeps it from where the last step left it
            if (!beforeStep)
                PlaceKinematic(body, pos, rot);
            return;
        }
        Place(body, pos, rot);
        body.SetActivationState(true);
    }

    private void PrepareStep(BodyEntry e)
    {
        var rb = e.Component!;
        var body = e.Body!;
        ApplySettings(e);
        if (e.AppliedMotion == MotionType.Kinematic)
        {
            StartKinematicStep(e, body, e.SyncedPosition, e.SyncedRotation);
            return;
        }
        if (rb._pendingAcceleration == Vector3.Zero)
            return;
        body.Velocity += Conv.J(rb._pendingAcceleration * _stepDt);
        body.SetActivationState(true);
        rb._pendingAcceleration = Vector3.Zero;
    }

    private void StartKinematicStep(BodyEntry e, RigidBody body, Vector3 pos, Quaternion rot)
    {
        var from = e.KinematicFromPosition;
        var fromRot = e.KinematicFromRotation;
        e.KinematicFromPosition = pos;
        e.KinematicFromRotation = rot;
        var delta = pos - from;
        if (delta == Vector3.Zero && fromRot == rot)
        {
            // moved away and back since a query placed it
            if (body.Data.Position != Conv.J(pos) || !body.Data.Orientation.Equals(Conv.J(rot)))
                PlaceKinematic(body, pos, rot);
            if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (delta.Length() > KinematicTeleportDistance)
        {
            Place(body, pos, rot);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        // from where the last step ended (back there if a query moved it); the step carries it to the
        // transform's pose
        if (body.Data.Position != Conv.J(from) || !body.Data.Orientation.Equals(Conv.J(fromRot)))
            PlaceKinematic(body, from, fromRot);
        body.Velocity = Conv.J(delta / _stepDt);
        var q = rot * Quaternion.Inverse(fromRot);
        if (q.W < 0f)
            q = -q;
        var sin = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        var angle = 2f * MathF.Atan2(sin, q.W);
        body.AngularVelocity = sin > 1e-7f
            ? Conv.J(new Vector3(q.X, q.Y, q.Z) / sin * (angle / _stepDt))
            : JVector.Zero;
        body.SetActivationState(true);
    }

    private void SyncStatic(ColliderEntry ce, BodyEntry b, int version)
    {
        var t = ce.Collider.Transform;
        b.SyncedVersion = version;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == b.SyncedPosition && rot == b.SyncedRotation)
            return;
        if (!Conv.Finite(pos) || !Conv.Finite(rot))
            return;
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
        Place(b.Body!, pos, rot);
    }

    // one move of the body in Jitter (bounds, tree, saved contacts, wake-up) for both parts of a pose
    private void Place(RigidBody body, Vector3 pos, Quaternion rot)
    {
        body.Data.Orientation = Conv.J(rot);
        body.Position = Conv.J(pos);
        MarkMoved(body);
    }

    // its trigger pairs are looked for anew at the next trigger pass
    private void MarkMoved(RigidBody body)
    {
        if (body.Tag is not BodyEntry e)
            return;
        e.MovedPass = _triggerPass + 1;
        if (e.IsStatic)
            _staticsFreshPass = _triggerPass + 1;
    }

    // A kinematic body walks a little every frame. Its pose and bounds change in place; the tree only
    // hears of it when its bounds leave the margin of its node, since each tree update is a removal and
    // an insertion. Its contacts stay: the next step measures them anew from the poses.
    private void PlaceKinematic(RigidBody body, Vector3 pos, Quaternion rot)
    {
        ref var data = ref body.Data;
        data.Position = Conv.J(pos);
        data.Orientation = Conv.J(rot);
        MarkMoved(body);
        var tree = _world!.DynamicTree;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
                tree.Update(shape);
        }
    }

    private void WriteBack()
    {
        if (_orderDirty)
            RebuildWriteOrder();
        for (var i = 0; i < _writeOrder.Count; i++)
        {
            var e = _writeOrder[i];
            if (!e.Registered || e.Body is not { } body)
                continue;
            if (e.AppliedMotion == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                // the step's own rounding: set the pose exactly
                if (body.Data.Position != Conv.J(e.SyncedPosition) || !body.Data.Orientation.Equals(Conv.J(e.SyncedRotation)))
                    PlaceKinematic(body, e.SyncedPosition, e.SyncedRotation);
                continue;
            }
            if (!body.IsActive && !e.HasBodyAncestor)
                continue;
            var t = e.Component!.Transform;
            t.Position = Conv.N(body.Position);
            t.Rotation = Conv.N(body.Orientation);
            e.SyncedPosition = t.Position;
            e.SyncedRotation = t.Rotation;
            var version = t.WorldVersion;
            e.SyncedVersion = version;
            // a move keeps the shapes on the body's own transform as they are
            var colliders = e.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                if (ReferenceEquals(colliders[k].Collider.Transform, t))
                    colliders[k].KeyPoseVersion = version;
            }
        }
    }
}
