/*
 * Supplies the sphere, box and capsule volumes. Each setter goes through Edit, which raises
 * ShapeVersion so the world knows to rebuild the shape. ScaledExtents turns local dimensions into
 * world units, packed in a Vector3 whose layout depends on Kind; the absolute scale keeps a
 * mirrored object from flipping their sign.
 */
using System.Numerics;

namespace Bounceline.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Edit(ref _radius, value);
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    // a sphere stays a sphere: the largest axis of the scale counts
    internal override Vector3 ScaledExtents(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5.
        var r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new Vector3(r, 0f, 0f);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => Edit(ref _size, value);
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override Vector3 ScaledExtents(Vector3 scale) => Size * Vector3.Abs(scale);
}

/// <summary>A capsule along the object's up axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Edit(ref _radius, value);
    }

    private float _height = 2f;

    public float Height
    {
        get => _height;
        set => Edit(ref _height, value);
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    // X radius, Y total height
    internal override Vector3 ScaledExtents(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        // Only the sideways axes widen the caps: radius 0.5 and height 2 at scale (2, 3, 1) give 1
        // and 6.
        return new Vector3(Radius * MathF.Max(s.X, s.Z), Height * s.Y, 0f);
    }
}
