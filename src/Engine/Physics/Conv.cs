/*
 * Copies components one for one in X, Y, Z, W order, so nothing is normalised or range-checked on
 * the way.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Bounceline.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter math, in one place.</summary>
internal static class Conv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Tests only for NaN and infinity: a quaternion of any finite length passes, even all zeros.
    /// </summary>
    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
