using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

/// <summary>
/// Exact overlap of a sphere with a plain sphere, box or capsule, by distance: the look-outs and the
/// trigger pass test these pairs many times a step, and the general convex test costs several times
/// more. Other pairs (and off-centre shapes) go to Jitter's test.
/// </summary>
internal static class SphereOverlap
{
    /// <summary>Whether a sphere at <paramref name="centre"/> touches the shape.</summary>
    public static bool Test(in JVector centre, float radius, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        ref readonly var data = ref body.Data;
        switch (shape)
        {
            case SphereProxy s:
                {
                    var reach = radius + s.R;
                    return (centre - data.Position).LengthSquared() <= reach * reach;
                }
            case BoxProxy b:
                {
                    var local = JVector.ConjugatedTransform(centre - data.Position, data.Orientation);
                    var outside = new JVector(
                        MathF.Max(MathF.Abs(local.X) - b.Half.X, 0f),
                        MathF.Max(MathF.Abs(local.Y) - b.Half.Y, 0f),
                        MathF.Max(MathF.Abs(local.Z) - b.Half.Z, 0f));
                    return outside.LengthSquared() <= radius * radius;
                }
            case CapsuleProxy c:
                {
                    var local = JVector.ConjugatedTransform(centre - data.Position, data.Orientation);
                    var along = Math.Clamp(local.Y, -c.HalfLength, c.HalfLength);
                    var reach = radius + c.R;
                    return new JVector(local.X, local.Y - along, local.Z).LengthSquared() <= reach * reach;
                }
            default:
                {
                    var sphere = SupportPrimitives.CreateSphere(radius);
                    var identity = JQuaternion.Identity;
                    var orientation = data.Orientation;
                    var position = data.Position;
                    return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in centre, in position);
                }
        }
    }

    /// <summary>Whether two shapes touch: by distance when one is a plain sphere, else Jitter's test.</summary>
    public static bool Test(RigidBodyShape a, RigidBodyShape b)
    {
        if (a is SphereProxy sa)
            return Test(a.RigidBody.Data.Position, sa.R, b);
        if (b is SphereProxy sb)
            return Test(b.RigidBody.Data.Position, sb.R, a);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var pa = ba.Position;
        var pb = bb.Position;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }
}
