using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Physics;

public enum ForceMode
{
    /// <summary>Acts for one physics step, scaled by mass: Δv = F·dt/m.</summary>
    Force,
    /// <summary>Changes velocity at once, scaled by mass: Δv = F/m.</summary>
    Impulse,
    /// <summary>Changes velocity at once: Δv = F.</summary>
    VelocityChange,
    /// <summary>Acts for one physics step, ignoring mass: Δv = F·dt.</summary>
    Acceleration,
}

/// <summary>A body moved by the physics: dynamic, or kinematic (moved by code, pushing others).</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public float Mass { get; set; } = 1f;

    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Keeps the body upright (characters).</summary>
    public bool FreezeRotation { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        _ = force;
        _ = mode;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{GameObject.Name} (Rigidbody) velocity {Velocity} kinematic {IsKinematic} gravity {UseGravity} mass {Mass}");
}
