using System.Diagnostics;
using Bounceline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;

namespace Bounceline.Engine.Physics;

// Trigger contacts are our own bookkeeping: Jitter skips sleeping and static pairs, and a trigger
// must see a kinematic character walk into a static box. Each step finds every overlapping pair with
// a trigger in it and a rigid body on at least one side; pairs new since the last step are sent.
public sealed partial class PhysicsWorld
{
    private HashSet<ulong> _pairsNow = new(256);
    private HashSet<ulong> _pairsBefore = new(256);
    private readonly List<TriggerContact> _contacts = new(32);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<Component> _receivers = new(16);
    private static readonly Comparison<TriggerContact> ContactOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly record struct TriggerContact(ulong Key, ColliderEntry A, ColliderEntry B);

    private struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    internal void FindTriggerContacts()
    {
        (_pairsBefore, _pairsNow) = (_pairsNow, _pairsBefore);
        _pairsNow.Clear();
        _contacts.Clear();
        var tree = _world!.DynamicTree;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            // static colliders pair through the moving ones' queries
            if (e.Shape is not { } shape || e.Body is not { IsStatic: false })
                continue;
            if (!e.Collider.IsActiveAndEnabled)
                continue;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Entry: var o } || ReferenceEquals(o, e) || ReferenceEquals(o.Body, e.Body))
                    continue;
                if (!e.Collider.IsTrigger && !o.Collider.IsTrigger)
                    continue;
                if (o.Shape is not { } other || !o.Registered || !o.Collider.IsActiveAndEnabled)
                    continue;
                var key = e.Id < o.Id ? ((ulong)e.Id << 32) | o.Id : ((ulong)o.Id << 32) | e.Id;
                if (_pairsNow.Contains(key) || !Overlaps(shape, other))
                    continue;
                _pairsNow.Add(key);
                if (!_pairsBefore.Contains(key))
                    _contacts.Add(e.Id < o.Id ? new TriggerContact(key, e, o) : new TriggerContact(key, o, e));
            }
        }
        _candidates.Clear();
        if (_contacts.Count > 1)
            _contacts.Sort(ContactOrder);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var pa = ba.Position;
        var pb = bb.Position;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    private void DispatchTriggerContacts()
    {
        // callbacks may switch colliders off or destroy objects: each contact checks its sides first
        for (var i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (!Live(c.A) || !Live(c.B))
                continue;
            SendSide(c.A.Collider, c.B.Collider);
            if (!Live(c.B))
                continue;
            SendSide(c.B.Collider, c.A.Collider);
        }
        _contacts.Clear();
    }

    private static bool Live(ColliderEntry e) =>
        e.Registered && !e.Collider.IsDestroyed && e.Collider.GameObject is { ActiveInHierarchy: true, DestroyQueued: false };

    // the collider's object, and its rigid body's object when that is another one
    private void SendSide(Collider self, Collider other)
    {
        var go = self.GameObject;
        Send(go, other);
        var bodyObject = self._entry?.Body?.Component?.GameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go))
            Send(bodyObject, other);
    }

    private void Send(GameObject go, Collider other)
    {
        _receivers.Clear();
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            _receivers.Add(components[i]);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c is Transform || c.IsDestroyed || !c._awoken || !go.ActiveInHierarchy)
                continue;
            var p = _runtime.Profiler is { PerComponentType: true } profiler ? profiler : null;
            var started = p is null ? 0 : Stopwatch.GetTimestamp();
            var bytes = p is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                c.CallOnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                _runtime.LogException(c, ex);
            }
            p?.AddComponent(c.GetType(), Stopwatch.GetTimestamp() - started, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        _receivers.Clear();
    }

    /// <summary>Forgets the trigger pairs of the last step (a scene load starts afresh).</summary>
    internal void ClearTriggerPairs()
    {
        _pairsNow.Clear();
        _pairsBefore.Clear();
    }
}
