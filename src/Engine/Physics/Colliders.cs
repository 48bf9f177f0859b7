using System.Numerics;

namespace Bounceline.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    public Vector3 Center;

    internal override Vector3 LocalCenter => Center;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    // a sphere stays a sphere: the largest axis of the scale counts
    internal override Vector3 ScaledExtents(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new Vector3(r, 0f, 0f);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;

    internal override Vector3 LocalCenter => Center;

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override Vector3 ScaledExtents(Vector3 scale) => Size * Vector3.Abs(scale);
}

/// <summary>A capsule along the object's up axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public Vector3 Center;

    internal override Vector3 LocalCenter => Center;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    // X radius, Y total height
    internal override Vector3 ScaledExtents(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new Vector3(Radius * MathF.Max(s.X, s.Z), Height * s.Y, 0f);
    }
}
