using Bounceline.Engine.Core;

namespace Bounceline.View;

/// <summary>Shows the level's debug meters while the window's debug view is on (F3 switches it, --debug starts with it).</summary>
public sealed class DebugMeters : Component
{
    /// <summary>The meters' root, hidden until the debug view is on.</summary>
    public GameObject? Meters;

    protected override void Update()
    {
        var on = Application.DebugView;
        if (Meters is not null && Meters.ActiveSelf != on)
            Meters.SetActive(on);
    }
}
