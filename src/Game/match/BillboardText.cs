using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Match;

/// <summary>Keeps a label turned to the main camera, upright.</summary>
public sealed class BillboardText : Component
{
    protected override void Update()
    {
        if (Camera.FindMain(Runtime) is { } camera)
            Transform.LookAt(camera.Transform.Position, Mathx.Up);
    }
}
