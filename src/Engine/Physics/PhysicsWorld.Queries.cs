/*
 * Answers ray and sphere queries against the Jitter world and maps the shapes found back to
 * colliders through IColliderShape.Entry. Raycast lets the tree find the nearest hit, while the
 * collecting queries gather candidates by bounds in _queryCandidates and then test each shape
 * itself. The layer mask reaches Accepts through _queryMask, which must be set before any
 * filtering. Queries share these fields, so they must run one at a time. List and Unlist keep the
 * per-layer lists that overlap queries use instead of the tree when few colliders are concerned.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

// Ray and overlap queries. Every query first brings the world up to the transforms (code may have
// moved colliders this frame), sees triggers, and skips switched-off colliders and a collider the
// ray starts inside.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch list shared by the collecting queries, which empty it again at the end so that it
    /// keeps no removed shapes alive.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _queryCandidates = new(256);

    // Colliders by layer. A look-out for one side's balls concerns a dozen colliders: testing those
    // few directly is cheaper than walking the tree over a region that holds most of the arena.
    private readonly List<ColliderEntry>?[] _byLayer = new List<ColliderEntry>?[32];

    /// <summary>At most this many colliders on the masked layers are tested one by one instead of through the tree.</summary>
    internal const int DirectQueryLimit = 24;
    /// <summary>
    /// The filter delegates are made on the first ray and kept, so later rays do not allocate them
    /// again.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private int _queryMask;

    /// <summary>The nearest hit along the ray within the distance on the masked layers; triggers count.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (_world is null || !PrepareRay(origin, direction, maxDistance, out var dir))
            return false;
        SyncForQuery();
        _queryMask = layerMask;
        _rayPre ??= RayPre;
        _rayPost ??= RayPost;
        var o = Conv.J(origin);
        var d = Conv.J(dir);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape { Entry: var e })
            return false;
        // dir has unit length, so lambda is a distance: a ray from the origin along (0, 0, 2) that
        // meets a surface at z = 3 reports 3, not 1.5.
        hit = new RaycastHit(e.Collider, lambda, origin + dir * lambda, Conv.N(normal));
        return true;
    }

    /// <summary>Every hit along the ray, unsorted.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        // The query runs twice: with null it only counts, then it fills an array of exactly that
        // length.
        var count = CollectRayHits(origin, direction, maxDistance, layerMask, null);
        if (count == 0)
            return Array.Empty<RaycastHit>();
        var results = new RaycastHit[count];
        CollectRayHits(origin, direction, maxDistance, layerMask, results);
        return results;
    }

    /// <summary>Every hit along the ray, unsorted, into <paramref name="results"/>; the count written (at most its length).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CollectRayHits(origin, direction, maxDistance, layerMask, results);
    }

    /// <summary>Every collider whose volume reaches into the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1)
    {
        var count = CollectOverlaps(center, radius, layerMask, null);
        if (count == 0)
            return Array.Empty<Collider>();
        var results = new Collider[count];
        CollectOverlaps(center, radius, layerMask, results);
        return results;
    }

    /// <summary>Every collider whose volume reaches into the sphere, into <paramref name="results"/>; the count written.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CollectOverlaps(center, radius, layerMask, results);
    }

    /// <summary>Brings colliders moved by code to the world now; queries do it themselves.</summary>
    public void SyncTransforms() => SyncForQuery();

    /// <summary>
    /// Passing false leaves out the settings and kinematic sweeps, which belong to a step. Both
    /// paths do the same sync; the second also times it.
    /// </summary>
    private void SyncForQuery()
    {
        var p = _runtime.Profiler;
        if (p is null)
        {
            SyncToWorld(false);
            return;
        }
        var t = FrameProfiler.Mark.Now();
        SyncToWorld(false);
        p.AddSection("query sync", t);
    }

    /// <summary>
    /// Normalizes the direction and turns down rays that cannot be cast. A distance of zero or less
    /// gives no hit without a warning, while positive infinity is accepted.
    /// </summary>
    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        var length = direction.Length();
        // A NaN or infinite component in the direction makes its length non-finite, so checking
        // the length covers the components. The lower bound keeps the division below from blowing
        // up.
        if (!Conv.Finite(origin) || !float.IsFinite(length) || length < 1e-12f || float.IsNaN(maxDistance))
        {
            _runtime.Log.Warning($"Physics: ray from {origin} along {direction} is not usable; no hit.");
            return false;
        }
        if (maxDistance <= 0f)
            return false;
        dir = direction / length;
        return true;
    }

    /// <summary>
    /// Layer 3 is bit 8, so a mask of 8 accepts it. The layer and the active state are read at
    /// query time, so a collider switched off while its shape is still in the tree is passed over.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Entry: var e } && e.Registered
        && (_queryMask & (1 << e.Collider.GameObject.Layer)) != 0 && e.Collider.IsActiveAndEnabled;

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // a ray that starts inside a collider does not hit it
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    private int CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[]? results)
    {
        if (_world is null || !PrepareRay(origin, direction, maxDistance, out var dir))
            return 0;
        SyncForQuery();
        _queryMask = layerMask;
        var o = Conv.J(origin);
        var d = Conv.J(dir);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        // The tree compares the ray with bounding boxes only and is given no maximum distance, so
        // the loop casts against each shape and checks the distance itself.
        _world.DynamicTree.Query(ref sink, in o, in d);
        var count = 0;
        for (var i = 0; i < _queryCandidates.Count; i++)
        {
            var proxy = _queryCandidates[i];
            if (!Accepts(proxy) || proxy is not Shape shape)
                continue;
            if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance)
                continue;
            // The same rule as RayPost: no distance and no normal means the ray starts inside the
            // shape.
            if (lambda <= 0f && normal == JVector.Zero)
                continue;
            if (results is not null)
            {
                // A full array ends the search. Candidates are not sorted by distance, so a nearer
                // hit may be among those left out.
                if (count >= results.Length)
                    break;
                var e = ((IColliderShape)proxy).Entry;
                results[count] = new RaycastHit(e.Collider, lambda, origin + dir * lambda, Conv.N(normal));
            }
            count++;
        }
        _queryCandidates.Clear();
        return count;
    }

    /// <summary>
    /// Adds without looking for an earlier listing, so a listed entry must go through Unlist first.
    /// A layer outside 0 to 31 is put in no list.
    /// </summary>
    private void List(ColliderEntry e, int layer)
    {
        if (layer is < 0 or > 31)
            return;
        (_byLayer[layer] ??= new List<ColliderEntry>(16)).Add(e);
        e.ListedLayer = layer;
    }

    /// <summary>
    /// Goes by the recorded layer, not the object's present one, so the entry is found even after
    /// its layer has changed.
    /// </summary>
    private void Unlist(ColliderEntry e)
    {
        if (e.ListedLayer >= 0)
            _byLayer[e.ListedLayer]?.Remove(e);
        e.ListedLayer = -1;
    }

    /// <summary>
    /// Counts list entries whether or not they have a shape. The test is for non-zero rather than
    /// positive because bit 31 makes the int negative.
    /// </summary>
    private bool FewOnLayers(int layerMask)
    {
        var count = 0;
        for (var layer = 0; layer < 32; layer++)
        {
            if ((layerMask & (1 << layer)) != 0 && _byLayer[layer] is { } list)
                count += list.Count;
        }
        return count <= DirectQueryLimit;
    }

    private int CollectOverlaps(Vector3 center, float radius, int layerMask, Collider[]? results)
    {
        if (_world is null)
            return 0;
        if (!Conv.Finite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            _runtime.Log.Warning($"Physics: overlap sphere at {center} with radius {radius} is not usable; nothing found.");
            return 0;
        }
        SyncForQuery();
        _queryMask = layerMask;
        // A zero radius is allowed and becomes 0.00001, so a point query still has a volume to
        // test.
        var r = MathF.Max(radius, 1e-5f);
        var c = Conv.J(center);
        // The box around the sphere: centre (1, 2, 3) and radius 2 give (-1, 0, 1) to (3, 4, 5).
        var box = new JBoundingBox(c - new JVector(r), c + new JVector(r));
        _queryCandidates.Clear();
        // Either branch yields candidates whose bounds meet the box; the loop below decides for
        // both. Reading the shapes' bounds directly relies on the sync above having updated them.
        if (FewOnLayers(layerMask))
        {
            for (var layer = 0; layer < 32; layer++)
            {
                if ((layerMask & (1 << layer)) == 0 || _byLayer[layer] is not { } list)
                    continue;
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i].Shape is { } shape && !JBoundingBox.Disjoint(shape.WorldBoundingBox, box))
                        _queryCandidates.Add(shape);
                }
            }
        }
        else
        {
            var sink = new ProxySink(_queryCandidates);
            _world.DynamicTree.Query(ref sink, in box);
        }
        var count = 0;
        for (var i = 0; i < _queryCandidates.Count; i++)
        {
            var proxy = _queryCandidates[i];
            // Accepts checks the layer again, so an entry still listed under an old layer is
            // judged by its present one. The sphere test comes last, after the cheaper checks.
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape || !SphereOverlap.Test(c, r, shape))
                continue;
            if (results is not null)
            {
                // Stops at a full array, so the count returned never exceeds its length.
                if (count >= results.Length)
                    break;
                results[count] = ((IColliderShape)proxy).Entry.Collider;
            }
            count++;
        }
        _queryCandidates.Clear();
        return count;
    }
}
