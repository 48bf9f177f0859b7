using Bounceline.Engine.Core;
using Bounceline.Engine.Input;

namespace Bounceline.View;

/// <summary>Shows the level's debug meters with the window's debug view: F3 switches both.</summary>
public sealed class DebugMeters : Component
{
    /// <summary>The meters' root, hidden until F3 is pressed.</summary>
    public GameObject? Meters;

    protected override void Update()
    {
        if (Meters is not null && Input.GetKeyDown(Key.F3))
            Meters.SetActive(!Meters.ActiveSelf);
    }
}
