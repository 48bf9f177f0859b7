/*
 * Builds world-space outlines from each collider's Jitter body pose and the offset, rotation and
 * extents in its shape key. GetColliderOutlines and a foreach over ColliderOutlines both run
 * OutlineEnumerator, whose MoveNext asks TryOutline for one index after another. Nothing here
 * syncs first, so a transform moved since the last sync still shows its old pose.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Bounceline.Engine.Physics;

// The debug view: each collider's world shape as the physics has it, without allocating.
public sealed partial class PhysicsWorld
{
    /// <summary>The outlines of the colliders in the world, as of the last step or query.</summary>
    public OutlineEnumerable ColliderOutlines => new(this);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders' outlines.</summary>
    public void GetColliderOutlines(List<ColliderOutline> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var outline in ColliderOutlines)
            results.Add(outline);
    }

    /// <summary>
    /// Gives false and a default outline for an entry without a Jitter body or shape; MoveNext then
    /// tries the next index.
    /// </summary>
    private bool TryOutline(int index, out ColliderOutline outline)
    {
        outline = default;
        var e = _colliders[index];
        if (e.Body is not { Body: { } body } b || e.Shape is null)
            return false;
        var bodyPos = Conv.N(body.Position);
        var bodyRot = Conv.N(body.Orientation);
        var k = e.Key;
        // The offset is in the body's frame: offset (1, 0, 0) on a body at (5, 0, 0) turned 180
        // degrees about Y gives centre (4, 0, 0).
        var center = bodyPos + Vector3.Transform(k.Offset, bodyRot);
        var rotation = Quaternion.Normalize(bodyRot * k.Rotation);
        var ext = Vector3.Max(k.Extents, new Vector3(MinExtent));
        var state = b.IsStatic ? ColliderBodyState.Static
            : body.MotionType == MotionType.Kinematic ? ColliderBodyState.Kinematic
            : body.IsActive ? ColliderBodyState.Awake : ColliderBodyState.Sleeping;
        var col = e.Collider;
        // A capsule's height is never below twice its radius: radius 0.5 and height 0.6 give
        // height 1.
        outline = k.Kind switch
        {
            ShapeKind.Sphere => new ColliderOutline(col, ColliderShapeType.Sphere, center, rotation, new Vector3(2f * ext.X), ext.X, 2f * ext.X, k.Trigger, state),
            ShapeKind.Box => new ColliderOutline(col, ColliderShapeType.Box, center, rotation, ext, 0f, ext.Y, k.Trigger, state),
            _ => new ColliderOutline(col, ColliderShapeType.Capsule, center, rotation,
                new Vector3(2f * ext.X, MathF.Max(k.Extents.Y, 2f * ext.X), 2f * ext.X), ext.X, MathF.Max(k.Extents.Y, 2f * ext.X), k.Trigger, state),
        };
        return true;
    }

    public readonly struct OutlineEnumerable(PhysicsWorld world)
    {
        public OutlineEnumerator GetEnumerator() => new(world);
    }

    public struct OutlineEnumerator(PhysicsWorld world)
    {
        /// <summary>
        /// Starts before the first entry because MoveNext increments before it reads.
        /// </summary>
        private int _index = -1;
        private ColliderOutline _current;

        public readonly ColliderOutline Current => _current;

        public bool MoveNext()
        {
            while (++_index < world._colliders.Count)
            {
                if (world.TryOutline(_index, out _current))
                    return true;
            }
            return false;
        }
    }
}
