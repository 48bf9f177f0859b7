using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

/// <summary>
/// The physics of a runtime, on a Jitter2 world stepped by the frame loop at the fixed interval.
/// Each step: settings and transforms moved by code go to the bodies, the world steps single-threaded,
/// dynamic bodies write their pose back (parents first), then trigger contacts are found and sent.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Smallest extent of a shape; degenerate sizes and scales are raised to it.</summary>
    internal const float MinExtent = 1e-3f;

    /// <summary>A kinematic body moved farther than this in one step jumps instead of sweeping others along.</summary>
    internal const float KinematicTeleportDistance = 2f;

    private readonly Runtime _runtime;
    private readonly List<BodyEntry> _bodies = new(64);
    private readonly List<BodyEntry> _writeOrder = new(64);
    private readonly List<ColliderEntry> _colliders = new(128);
    private readonly PairFilter _filter = new();
    private World? _world;
    private bool _structureDirty;
    private bool _orderDirty;
    private uint _nextColliderId = 1;
    private long _nextBodyOrder;
    private float _stepDt = 0.02f;
    // shapes the broad phase's list of moved shapes has room for
    private int _movedRoom;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private bool _deterministic = true;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
    }

    internal Runtime Runtime => _runtime;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Conv.Finite(value))
            {
                _runtime.Log.Warning($"Physics: gravity {value} is not finite; keeps {_gravity}.");
                return;
            }
            _gravity = value;
            if (_world is null)
                return;
            _world.Gravity = Conv.J(value);
            foreach (var e in _bodies)
                e.Body?.SetActivationState(true);
        }
    }

    /// <summary>
    /// Jitter's deterministic solver (on by default): with the single-threaded step and bodies added in a
    /// fixed order, the same results on every machine.
    /// </summary>
    public bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            if (_world is not null)
                _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Slots and candidate pairs of the broad phase's pair table.</summary>
    internal (int Slots, int Pairs) PairTable => _world?.DynamicTree.HashSetInfo ?? (0, 0);

    /// <summary>Dynamic bodies awake now.</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            foreach (var e in _bodies)
            {
                if (e.Body is { IsActive: true, MotionType: MotionType.Dynamic })
                    n++;
            }
            return n;
        }
    }

    // made with the first body and kept for the runtime's life, across scene loads, so the pools and
    // tables it has grown stay warm for the next match
    private World EnsureWorld()
    {
        if (_world is not null)
            return _world;
        var world = new World
        {
            Gravity = Conv.J(_gravity),
            BroadPhaseFilter = _filter,
            AllowDeactivation = true,
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        // a trigger never makes contacts: keep its pairs out of Jitter's pair set, so the narrow phase
        // never visits them and the broad phase does not add and drop them as characters walk about.
        // IsTrigger is part of the shape key, so a change re-adds the shape and its pairs are filtered anew.
        world.DynamicTree.Filter = PairFilter.TreeFilter;
        if (!JitterTuning.TryShrinkPairTable(world.DynamicTree))
            _runtime.Log.Info("Physics: this Jitter's pair table could not be made smaller; each step reads it whole.");
        if (!JitterTuning.TryReserveWorldContacts(world))
            _runtime.Log.Info("Physics: this Jitter's contact tables and step lists could not be given room; they grow in play.");
        // the world is stepped on the thread that makes it: the engine's main thread
        if (!JitterTuning.TryReserveIslandSplit())
            _runtime.Log.Info("Physics: this Jitter's island split lists could not be given room; they grow in play.");
        _world = world;
        return world;
    }

    // ---- registration (from the components' enable and disable) ----

    internal void Register(Rigidbody rb)
    {
        if (rb.GameObject.IsTemplate || rb._entry is { Registered: true })
            return;
        var world = EnsureWorld();
        // a rigid body switched off and on again (a ragdoll's bones) takes its parked body back
        var e = rb._spare;
        rb._spare = null;
        var t = rb.Transform;
        RigidBody body;
        if (e?.Body is { } parked)
        {
            body = parked;
            e.Registered = true;
            e.SyncedVersion = -1;
        }
        else
        {
            e = new BodyEntry(rb, _nextBodyOrder++);
            body = world.CreateRigidBody();
            JitterTuning.TryReserveContacts(body);
            body.Tag = e;
            e.Body = body;
        }
        e.SyncedPosition = t.Position;
        e.SyncedRotation = t.Rotation;
        body.Position = Conv.J(e.SyncedPosition);
        body.Orientation = Conv.J(e.SyncedRotation);
        e.KinematicFromPosition = e.SyncedPosition;
        e.KinematicFromRotation = e.SyncedRotation;
        e.Parent = t.Parent;
        ApplySettings(e);
        if (!rb.IsKinematic)
        {
            body.Velocity = Conv.J(rb.StoredVelocity);
            body.AngularVelocity = Conv.J(rb.StoredAngularVelocity);
        }
        body.SetActivationState(true);
        rb._entry = e;
        _bodies.Add(e);
        var w = Watch(t, e.Watch);
        w.Body = e;
        e.Watch = w;
        _structureDirty = true;
        _orderDirty = true;
    }

    // A switched-off rigid body leaves the simulation but keeps its Jitter body, parked: no shapes,
    // kinematic, at rest, its joints switched off. Coming back costs no new body, shapes or joints.
    internal void Unregister(Rigidbody rb)
    {
        if (rb._entry is not { } e)
            return;
        // colliders that came with it and were never placed on it get their shapes now, so that
        // they are parked and pooled with it, and its return makes none
        if (_structureDirty && _world is not null)
            ResolveStructure();
        rb._entry = null;
        e.Registered = false;
        _bodies.Remove(e);
        if (e.Watch is { } w)
        {
            w.Body = null;
            Release(w);
        }
        var body = e.Body;
        foreach (var ce in e.Colliders)
        {
            if (body is not null && ce.Shape is { } shape)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                ReleaseShape(shape, ce.Key);
            }
            ce.Body = null;
            ce.Shape = null;
        }
        e.Colliders.Clear();
        if (body is not null && _world is not null)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(false);
            e.AppliedMotion = MotionType.Static;
            e.MassDirty = true;
            e.AppliedMaterial = null;
            e.AppliedFriction = -1f;
            rb._spare = e;
        }
        else
            e.Body = null;
        _structureDirty = true;
        _orderDirty = true;
    }

    // gone for good with its object
    private void Discard(Rigidbody rb)
    {
        if (rb._spare is not { } e)
            return;
        rb._spare = null;
        if (e.Body is { } body && _world is not null && body.IsValid)
            _world.Remove(body);
        e.Body = null;
        _jointsDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.GameObject.IsTemplate || c._entry is { Registered: true })
            return;
        EnsureWorld();
        // a collider switched on and off (a carried ball's touch box) keeps its entry and shape between
        var e = c._spare ?? new ColliderEntry(c);
        c._spare = null;
        e.Id = _nextColliderId++;
        e.Registered = true;
        e.KeyShapeVersion = -1;
        e.KeyPoseVersion = -1;
        c._entry = e;
        _colliders.Add(e);
        var w = Watch(c.Transform, e.Watch);
        w.Colliders.Add(e);
        e.Watch = w;
        List(e, c.GameObject.Layer);
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c._entry is not { } e)
            return;
        c._entry = null;
        e.Registered = false;
        Detach(e);
        _colliders.Remove(e);
        Unlist(e);
        if (e.Watch is { } w)
        {
            w.Colliders.Remove(e);
            Release(w);
        }
        c._spare = e;
    }

    internal void OnLayerChanged(GameObject go)
    {
        // the filters read layers live; the layer lists of the overlap queries follow here (by index:
        // a layer changes in play, and an enumerator through the read-only list is an allocation)
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { _entry: { } e } && e.ListedLayer != go.Layer)
            {
                Unlist(e);
                List(e, go.Layer);
            }
        }
    }

    internal void OnDestroyed(GameObject go)
    {
        // components leave on disable; a component never enabled has nothing here, but be sure
        foreach (var c in go.Components)
        {
            if (c is Collider { _entry: not null } col)
                Unregister(col);
            else if (c is Rigidbody rb)
            {
                Unregister(rb);
                Discard(rb);
            }
        }
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (_world is null || !(dt > 0f))
            return;
        if (dt != _stepDt)
        {
            _stepDt = dt;
            foreach (var e in _bodies)
                e.AppliedDrag = -1f;
        }
        var p = _runtime.Profiler;
        if (p is not null)
        {
            StepProfiled(p, dt);
            return;
        }
        SyncToWorld(true);
        ReserveMovedShapes(_world);
        _world.Step(dt, false);
        WriteBack();
        FindTriggerContacts();
        DispatchTriggerContacts();
    }

    // every shape may leave its margin in one step: room for all of them, in doublings, so the list
    // grows while a scene is being built and never in play
    private void ReserveMovedShapes(World world)
    {
        var shapes = world.DynamicTree.Proxies.Count;
        if (shapes <= _movedRoom)
            return;
        var room = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(shapes, MinMovedRoom));
        _movedRoom = JitterTuning.TryReserveMovedShapes(world.DynamicTree, room) ? room : int.MaxValue;
    }

    private const int MinMovedRoom = 64;

    /// <summary>Jitter's broad phase, for tests that look into it; null before the first body.</summary>
    internal Jitter2.Collision.DynamicTree? BroadPhase => _world?.DynamicTree;

    private void StepProfiled(FrameProfiler p, float dt)
    {
        var t = FrameProfiler.Mark.Now();
        SyncToWorld(true);
        ReserveMovedShapes(_world!);
        t = p.AddSection("physics sync", t);
        _world!.Step(dt, false);
        t = p.AddSection("physics jitter", t);
        var timings = _world.DebugTimings;
        for (var i = 0; i < timings.Length; i++)
            p.AddSection(JitterSectionNames[i], timings[i] * 1000.0);
        WriteBack();
        t = p.AddSection("physics write back", t);
        FindTriggerContacts();
        t = p.AddSection("physics find triggers", t);
        DispatchTriggerContacts();
        p.AddSection("physics send triggers", t);
    }

    private static readonly string[] JitterSectionNames = Enumerable.Range(0, (int)World.Timings.Last)
        .Select(static i => "jitter " + (World.Timings)i).ToArray();

    // ---- structure: which collider sits on which body ----

    private void ResolveStructure()
    {
        _structureDirty = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var ce = _colliders[i];
            ce.Parent = ce.Collider.Transform.Parent;
            var found = FindRigidbody(ce.Collider.Transform, out var rb);
            if (found)
            {
                var target = rb!._entry;
                if (target is null)
                {
                    // its rigid body is switched off: out of the world until it returns
                    Detach(ce);
                    continue;
                }
                if (!ReferenceEquals(ce.Body, target))
                {
                    Detach(ce);
                    Attach(ce, target);
                }
            }
            else if (ce.Body is not { IsStatic: true })
            {
                Detach(ce);
                AttachStatic(ce);
            }
        }
        foreach (var e in _bodies)
        {
            var t = e.Component!.Transform;
            e.Parent = t.Parent;
            var depth = 0;
            var ancestor = false;
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                depth++;
                if (p.GameObject.GetComponent<Rigidbody>() is { _entry: not null })
                    ancestor = true;
            }
            if (depth != e.Depth)
                _orderDirty = true;
            e.Depth = depth;
            e.HasBodyAncestor = ancestor;
        }
    }

    private static bool FindRigidbody(Transform from, out Rigidbody? rb)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null)
                return true;
        }
        rb = null;
        return false;
    }

    private void RebuildWriteOrder()
    {
        _orderDirty = false;
        _writeOrder.Clear();
        _writeOrder.AddRange(_bodies);
        _writeOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
    }

    private void Attach(ColliderEntry ce, BodyEntry target)
    {
        var key = ComputeKey(ce, target);
        var shape = CreateShape(ce, key);
        target.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ce.Body = target;
        ce.Shape = shape;
        ce.ShapedPass = _triggerPass + 1;
        // the trigger pass walks the colliders on rigid bodies: this one joins them
        _onBodiesDirty = true;
        ce.Key = key;
        target.Colliders.Add(ce);
        target.MassDirty = true;
        target.AppliedMaterial = null;
        target.AppliedFriction = -1f;
        target.Body.SetActivationState(true);
    }

    private void AttachStatic(ColliderEntry ce)
    {
        var world = EnsureWorld();
        var b = new BodyEntry(null, _nextBodyOrder++);
        var t = ce.Collider.Transform;
        var body = world.CreateRigidBody();
        if (!ce.Collider.IsTrigger)
            JitterTuning.TryReserveContacts(body, JitterTuning.StaticContacts);
        body.Tag = b;
        body.MotionType = MotionType.Static;
        b.AppliedMotion = MotionType.Static;
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
        if (Conv.Finite(b.SyncedPosition) && Conv.Finite(b.SyncedRotation))
        {
            body.Position = Conv.J(b.SyncedPosition);
            body.Orientation = Conv.J(b.SyncedRotation);
        }
        b.Body = body;
        var key = ComputeKey(ce, b);
        var shape = CreateShape(ce, key);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ce.Body = b;
        ce.Shape = shape;
        ce.ShapedPass = _triggerPass + 1;
        _staticsFreshPass = _triggerPass + 1;
        ce.Key = key;
        b.Colliders.Add(ce);
        ApplyMaterial(b, body);
    }

    private void Detach(ColliderEntry ce)
    {
        if (ce.Body is not { } b)
            return;
        if (b.IsStatic)
        {
            if (b.Body is { } body && _world is not null)
                _world.Remove(body);
            b.Body = null;
            b.Registered = false;
        }
        else if (b.Body is { } body && ce.Shape is { } shape)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            ReleaseShape(shape, ce.Key);
            b.MassDirty = true;
            b.AppliedFriction = -1f;
            body.SetActivationState(true);
        }
        b.Colliders.Remove(ce);
        ce.Body = null;
        ce.Shape = null;
    }

    private void RebuildShape(ColliderEntry ce, ShapeKey key)
    {
        var b = ce.Body!;
        var body = b.Body!;
        if (ce.Shape is { } old)
        {
            body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            if (!b.IsStatic)
                ReleaseShape(old, ce.Key);
        }
        var shape = CreateShape(ce, key);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ce.Shape = shape;
        ce.ShapedPass = _triggerPass + 1;
        if (b.IsStatic)
            _staticsFreshPass = _triggerPass + 1;
        ce.Key = key;
        b.MassDirty = true;
        if (!b.IsStatic)
            body.SetActivationState(true);
    }

    /// <summary>The shape's extents and its offset from the body, from the collider and the transforms between.</summary>
    private static ShapeKey ComputeKey(ColliderEntry ce, BodyEntry body)
    {
        var col = ce.Collider;
        var t = col.Transform;
        var scale = t.LossyScale;
        var p = col.Center;
        var q = Quaternion.Identity;
        if (body.IsStatic)
            p *= scale;
        else
        {
            var bodyTransform = body.Component!.Transform;
            for (var x = t; x is not null && !ReferenceEquals(x, bodyTransform); x = x.Parent)
            {
                p = Vector3.Transform(p * x.LocalScale, x.LocalRotation) + x.LocalPosition;
                q = x.LocalRotation * q;
            }
            p *= bodyTransform.LossyScale;
        }
        return new ShapeKey(col.Kind, col.ScaledExtents(scale), p, q, col.IsTrigger);
    }

    // Shapes that left a rigid body, by what they are made from: a collider switched on again (a carried
    // ball's touch box, another ball's alike) takes one instead of making a new one.
    private readonly Dictionary<ShapeKey, Stack<RigidBodyShape>> _spareShapes = new();

    private void ReleaseShape(RigidBodyShape shape, ShapeKey key)
    {
        if (shape.RigidBody is not null)
            return;
        if (!_spareShapes.TryGetValue(key, out var stack))
            _spareShapes[key] = stack = new Stack<RigidBodyShape>(2);
        stack.Push(shape);
    }

    private RigidBodyShape CreateShape(ColliderEntry ce, ShapeKey key)
    {
        if (_spareShapes.TryGetValue(key, out var spares) && spares.TryPop(out var spare))
        {
            ((IColliderShape)spare).Entry = ce;
            return spare;
        }
        var ext = key.Extents;
        var bad = false;
        float Clean(float v)
        {
            if (float.IsFinite(v) && v >= MinExtent)
                return v;
            bad = true;
            return MinExtent;
        }
        RigidBodyShape inner;
        var plain = key.Offset == Vector3.Zero && key.Rotation == Quaternion.Identity;
        switch (key.Kind)
        {
            case ShapeKind.Sphere:
                {
                    var r = Clean(ext.X);
                    inner = plain ? new SphereProxy(r, ce) : new SphereShape(r);
                    break;
                }
            case ShapeKind.Box:
                {
                    var size = new JVector(Clean(ext.X), Clean(ext.Y), Clean(ext.Z));
                    inner = plain ? new BoxProxy(size, ce) : new BoxShape(size);
                    break;
                }
            default:
                {
                    var r = Clean(ext.X);
                    var h = float.IsFinite(ext.Y) ? ext.Y : 2f * r;
                    var length = MathF.Max(0f, h - 2f * r);
                    inner = plain ? new CapsuleProxy(r, length, ce) : new CapsuleShape(r, length);
                    break;
                }
        }
        if (bad && !ce.Warned)
        {
            ce.Warned = true;
            _runtime.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Physics: {ce.Collider} has a size or scale of zero, negative or not finite ({ext}); it is made {MinExtent} units."));
        }
        if (plain)
            return inner;
        var offset = Conv.Finite(key.Offset) ? key.Offset : Vector3.Zero;
        var rotation = Conv.Finite(key.Rotation) ? key.Rotation : Quaternion.Identity;
        return new OffsetProxy(inner, Conv.J(offset), JMatrix.CreateFromQuaternion(Conv.J(rotation)), ce);
    }

    // ---- settings of a body ----

    private void ApplySettings(BodyEntry e)
    {
        var rb = e.Component!;
        var body = e.Body!;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (motion != e.AppliedMotion)
        {
            body.MotionType = motion;
            e.AppliedMotion = motion;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            var t = rb.Transform;
            e.KinematicFromPosition = t.Position;
            e.KinematicFromRotation = t.Rotation;
            body.SetActivationState(true);
        }
        if (rb.UseGravity != e.AppliedGravity)
        {
            body.AffectedByGravity = rb.UseGravity;
            e.AppliedGravity = rb.UseGravity;
            // the world prepares each body's gravity change at the end of the step before; drop it,
            // or a body whose gravity went off falls for one more step
            if (!rb.UseGravity)
                body.Data.DeltaVelocity = JVector.Zero;
            body.SetActivationState(true);
        }
        if (rb.FreezeRotation != e.AppliedFreeze)
        {
            body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            e.AppliedFreeze = rb.FreezeRotation;
        }
        if (rb.Drag != e.AppliedDrag || rb.AngularDrag != e.AppliedAngularDrag)
        {
            e.AppliedDrag = rb.Drag;
            e.AppliedAngularDrag = rb.AngularDrag;
            body.Damping = (DampingFactor(rb.Drag), DampingFactor(rb.AngularDrag));
        }
        if (e.MassDirty)
        {
            e.MassDirty = false;
            try
            {
                body.SetMassInertia(rb.Mass);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                _runtime.Log.Warning($"Physics: mass of '{rb.Name}' could not be set ({ex.Message}); keeps the last.");
            }
        }
        ApplyMaterial(e, body);
    }

    internal void ApplySettingsNow(BodyEntry e)
    {
        if (e.Registered && e.Body is not null)
            ApplySettings(e);
    }

    // drag per second as Jitter's per-step velocity loss: v ← v / (1 + drag·dt)
    private float DampingFactor(float drag)
    {
        if (!float.IsFinite(drag) || drag <= 0f)
            return 0f;
        var k = drag * _stepDt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private static void ApplyMaterial(BodyEntry e, RigidBody body)
    {
        // Jitter keeps one material per body: the first collider's counts
        var m = (e.Colliders.Count > 0 ? e.Colliders[0].Collider.Material : null) ?? PhysicMaterial.Default;
        var friction = float.IsFinite(m.DynamicFriction) ? MathF.Max(0f, m.DynamicFriction) : 0.6f;
        var bounce = float.IsFinite(m.Bounciness) ? Math.Clamp(m.Bounciness, 0f, 1f) : 0f;
        if (ReferenceEquals(m, e.AppliedMaterial) && friction == e.AppliedFriction && bounce == e.AppliedBounciness)
            return;
        e.AppliedMaterial = m;
        e.AppliedFriction = friction;
        e.AppliedBounciness = bounce;
        body.Friction = friction;
        body.Restitution = bounce;
    }

    /// <summary>Keeps triggers out of the collision response and the bones of one ragdoll apart.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        // Jitter's own rule (shapes of one body never pair), then no pairs with a trigger in them
        public static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter = static (a, b) =>
            World.DefaultDynamicTreeFilter(a, b)
            && !(a is IColliderShape { Entry.Collider.IsTrigger: true } || b is IColliderShape { Entry.Collider.IsTrigger: true });

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
                return true;
            var ea = a.Entry;
            var eb = b.Entry;
            if (ea.Collider.IsTrigger || eb.Collider.IsTrigger)
                return false;
            var group = ea.Body?.Group ?? 0;
            return group == 0 || group != (eb.Body?.Group ?? 0);
        }
    }
}
