using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.UI;

/// <summary>The root of a UI tree; its child objects' elements are laid out and drawn in hierarchy order.</summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;

    /// <summary>
    /// The size the UI was authored for; zero for none (one canvas unit is one pixel). With a size the
    /// canvas scales with the screen, weighing width against height by <see cref="MatchWidthOrHeight"/>.
    /// </summary>
    public Vector2 ReferenceResolution;

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>World space: the canvas's size in canvas units, centred on the projected point.</summary>
    public Vector2 WorldSize = new(200, 60);

    /// <summary>World space: the camera to project with; the main camera when none.</summary>
    public Camera? WorldCamera;

    protected override void OnEnable() => Runtime.Ui.Register(this);

    protected override void OnDisable() => Runtime.Ui.Unregister(this);
}
