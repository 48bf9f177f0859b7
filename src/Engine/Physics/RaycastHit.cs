/*
 * Holds one ray hit as a value; object, transform and body are read through Collider on each
 * access, so a default hit throws there.
 */
using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Physics;

/// <summary>One hit of a ray.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
