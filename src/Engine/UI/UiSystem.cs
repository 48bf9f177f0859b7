using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>The screen-space UI of a runtime: canvases, hit-testing and pointer routing.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Routes this frame's pointer to buttons and the floating joystick.</summary>
    internal void ProcessInput()
    {
    }
}
