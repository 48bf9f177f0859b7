using System.Numerics;

namespace Bounceline.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    public Vector3 Center;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
}

/// <summary>A capsule along the object's up axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public Vector3 Center;
}
