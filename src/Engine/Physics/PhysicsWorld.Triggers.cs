using Bounceline.Engine.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

// Trigger contacts are our own bookkeeping: Jitter skips sleeping and static pairs, and a trigger
// must see a kinematic character walk into a static box. Each step finds every overlapping pair with
// a trigger in it and a rigid body on at least one side; pairs new since the last step are sent.
public sealed partial class PhysicsWorld
{
    // room for a full wall of balls in their slots and lines and more, so play never grows them
    private HashSet<ulong> _pairsNow = new(PairRoom);
    private HashSet<ulong> _pairsBefore = new(PairRoom);
    private List<TriggerPair> _pairListNow = new(PairRoom);
    private List<TriggerPair> _pairListBefore = new(PairRoom);
    private readonly List<TriggerPair> _contacts = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private const int PairRoom = 1024;
    private readonly List<Component> _receivers = new(16);
    private long _triggerPass;

    // A still static collider never looks for its pairs, and most colliders are static: a pass walks
    // the colliders on rigid bodies alone (in the order of all colliders), and all of them only when
    // a static one was moved or given a shape since the last pass. The list is made anew after a
    // collider joined a body; one that left its body or the world stays listed until then and is
    // passed over as the walk of all colliders passes it over.
    private readonly List<ColliderEntry> _onBodies = new(128);
    private bool _onBodiesDirty = true;
    private long _staticsFreshPass;
    private static readonly Comparison<TriggerPair> ContactOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly record struct TriggerPair(ulong Key, ColliderEntry A, ColliderEntry B);

    private struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    // Nothing about a pair changes while both its sides stay where and as they were: a ball asleep
    // in a slot keeps its overlap with the slot without asking the tree again. Sides that moved, woke
    // or were made anew look for their pairs; static colliders pair through the moving ones' queries,
    // unless they were moved themselves.
    internal void FindTriggerContacts()
    {
        var pass = ++_triggerPass;
        (_pairsBefore, _pairsNow) = (_pairsNow, _pairsBefore);
        (_pairListBefore, _pairListNow) = (_pairListNow, _pairListBefore);
        _pairsNow.Clear();
        _pairListNow.Clear();
        _contacts.Clear();
        for (var i = 0; i < _pairListBefore.Count; i++)
        {
            var pair = _pairListBefore[i];
            if (Still(pair.A, pass) && Still(pair.B, pass) && InWorld(pair.A) && InWorld(pair.B) && _pairsNow.Add(pair.Key))
                _pairListNow.Add(pair);
        }
        var tree = _world!.DynamicTree;
        var walk = _staticsFreshPass >= pass ? _colliders : OnBodies();
        for (var i = 0; i < walk.Count; i++)
        {
            var e = walk[i];
            if (e.Shape is not { } shape || e.Body is not { } body || Still(e, pass))
                continue;
            if (!e.Collider.IsActiveAndEnabled)
                continue;
            var box = shape.WorldBoundingBox;
            CollectCandidates(tree, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Entry: var o } || ReferenceEquals(o, e) || ReferenceEquals(o.Body, body))
                    continue;
                if (!e.Collider.IsTrigger && !o.Collider.IsTrigger)
                    continue;
                // a rigid body on at least one side
                if (body.IsStatic && o.Body is not { IsStatic: false })
                    continue;
                if (o.Shape is not { } other || !o.Registered || !o.Collider.IsActiveAndEnabled)
                    continue;
                var key = e.Id < o.Id ? ((ulong)e.Id << 32) | o.Id : ((ulong)o.Id << 32) | e.Id;
                if (_pairsNow.Contains(key) || !SphereOverlap.Test(shape, other))
                    continue;
                _pairsNow.Add(key);
                var pair = e.Id < o.Id ? new TriggerPair(key, e, o) : new TriggerPair(key, o, e);
                _pairListNow.Add(pair);
                if (!_pairsBefore.Contains(key))
                    _contacts.Add(pair);
            }
        }
        _candidates.Clear();
        _pairListBefore.Clear();
        if (_contacts.Count > 1)
            _contacts.Sort(ContactOrder);
    }

    // The tree's own query, walked on a stack of ours: the same boxes tested in the same order (a
    // node's margin before going down to it, a leaf's own bounds), without the query's shared stack.
    // A tree deeper than the stack (none a level builds) is asked through its query.
    private readonly int[] _walk = new int[WalkDepth];
    private const int WalkDepth = 128;

    private void CollectCandidates(DynamicTree tree, in JBoundingBox box)
    {
        _candidates.Clear();
        var root = tree.Root;
        if (root == -1)
            return;
        var nodes = tree.Nodes;
        var query = new TreeBox(in box);
        var stack = _walk;
        var count = 0;
        stack[count++] = root;
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (node.IsLeaf)
            {
                var bounds = node.Proxy!.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(in bounds, in box))
                    _candidates.Add(node.Proxy);
                continue;
            }
            if (count + 2 > stack.Length)
            {
                _candidates.Clear();
                var sink = new ProxySink(_candidates);
                tree.Query(ref sink, in box);
                return;
            }
            if (!TreeBox.Disjoint(in nodes[node.Left].ExpandedBox, in query))
                stack[count++] = node.Left;
            if (!TreeBox.Disjoint(in nodes[node.Right].ExpandedBox, in query))
                stack[count++] = node.Right;
        }
    }

    private List<ColliderEntry> OnBodies()
    {
        if (!_onBodiesDirty)
            return _onBodies;
        _onBodiesDirty = false;
        _onBodies.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].Body is { IsStatic: false })
                _onBodies.Add(_colliders[i]);
        }
        return _onBodies;
    }

    // unmoved since the last pass, its shape as it was, and asleep or static
    private static bool Still(ColliderEntry e, long pass) =>
        e.Body is { } b && b.MovedPass < pass && e.ShapedPass < pass && (b.IsStatic || b.Body is { IsActive: false });

    private static bool InWorld(ColliderEntry e) => e.Registered && e.Shape is not null && e.Collider.IsActiveAndEnabled;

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
            var started = p is null ? default : FrameProfiler.Mark.Now();
            try
            {
                c.CallOnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                _runtime.LogException(c, ex);
            }
            p?.AddComponent(c.GetType(), started);
        }
        _receivers.Clear();
    }

    /// <summary>Forgets the trigger pairs of the last step (a scene load starts afresh).</summary>
    internal void ClearTriggerPairs()
    {
        _pairsNow.Clear();
        _pairsBefore.Clear();
        _pairListNow.Clear();
        _pairListBefore.Clear();
    }
}
