namespace Bounceline.Engine.Physics;

/// <summary>Jitter shapes that know their collider.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; set; }
}
