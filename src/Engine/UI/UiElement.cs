using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>
/// A rectangle anchored in its parent element (or the canvas): anchors and pivot 0 to 1 from the top
/// left, an offset and a size in pixels. The anchored position is the pivot's offset from the anchor
/// reference point (the anchors' box, read at the pivot); the size adds to the anchors' box.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 30);

    /// <summary>Only buttons and sliders take the pointer; a press elsewhere goes to the joystick.</summary>
    internal virtual bool TakesPointer => false;

    /// <summary>Anchors all four edges to the parent's (a stretch), with the given insets in pixels.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
    }

    /// <summary>This element's rectangle inside <paramref name="parent"/>, both in canvas units.</summary>
    public Rect Layout(Rect parent)
    {
        var ax0 = parent.X + AnchorMin.X * parent.Width;
        var ax1 = parent.X + AnchorMax.X * parent.Width;
        var ay0 = parent.Y + AnchorMin.Y * parent.Height;
        var ay1 = parent.Y + AnchorMax.Y * parent.Height;
        var width = Math.Max(0f, ax1 - ax0 + SizeDelta.X);
        var height = Math.Max(0f, ay1 - ay0 + SizeDelta.Y);
        var pivotX = ax0 + Pivot.X * (ax1 - ax0) + AnchoredPosition.X;
        var pivotY = ay0 + Pivot.Y * (ay1 - ay0) + AnchoredPosition.Y;
        return new Rect(pivotX - Pivot.X * width, pivotY - Pivot.Y * height, width, height);
    }
}
