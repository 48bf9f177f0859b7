namespace Bounceline.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Laid out against the screen.</summary>
    ScreenSpace,

    /// <summary>Laid out around the point where the canvas's object projects (name tags).</summary>
    WorldSpace,
}
