using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Physics;

/// <summary>The physics of a runtime. Stepped by the frame loop at the fixed interval.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
    }

    internal Runtime Runtime => _runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The nearest hit along the ray within the distance on the masked layers; triggers count.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        return false;
    }

    /// <summary>Every hit along the ray, unsorted.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Array.Empty<RaycastHit>();

    /// <summary>Every collider whose volume reaches into the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1) => Array.Empty<Collider>();

    internal void Step(float dt)
    {
    }

    internal void OnLayerChanged(GameObject go)
    {
    }

    internal void OnActiveChanged(GameObject go)
    {
    }

    internal void OnDestroyed(GameObject go)
    {
    }

    internal void Compact()
    {
    }
}
