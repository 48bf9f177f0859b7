using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;

namespace Bounceline.Match;

/// <summary>Yaws the object in proportion to how far it stands off to the side.</summary>
public sealed class CameraRotate : Component
{
    private float currentXLocal;

    /// <summary>Degrees of yaw per unit of local x.</summary>
    public float RotateRatio;

    protected override void Update()
    {
        currentXLocal = Transform.LocalPosition.X;
        var local = Transform.LocalEulerAngles;
        Transform.Rotation = Mathx.Euler(local.X, -currentXLocal * RotateRatio, local.Z);
    }
}
