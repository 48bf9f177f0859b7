namespace Bounceline.Engine.Physics;

/// <summary>
/// What the world holds on one transform. The transform queues it when its pose changes (or, through
/// its collider, a shape), so a sync looks only at what moved.
/// </summary>
internal sealed class PoseWatch(PhysicsWorld world, Core.Transform transform)
{
    public readonly PhysicsWorld World = world;
    public readonly Core.Transform Transform = transform;
    public BodyEntry? Body;
    public readonly List<ColliderEntry> Colliders = new(1);
    public bool Queued;

    public bool IsEmpty => Body is null && Colliders.Count == 0;

    public void Enqueue()
    {
        if (Queued)
            return;
        Queued = true;
        World.Enqueue(this);
    }
}
