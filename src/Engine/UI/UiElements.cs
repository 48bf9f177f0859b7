using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>The root of a screen-space UI tree.</summary>
public sealed class Canvas : Component
{
    public int SortOrder;
}

/// <summary>
/// A rectangle anchored in its parent element (or the screen): anchors and pivot 0 to 1 from the top
/// left, an offset and a size in pixels.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 30);
}

public sealed class Text : UiElement
{
    public string Value = string.Empty;
    public int FontSize = 24;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
}

public sealed class Image : UiElement
{
    public Color Color = Color.White;
}

public sealed class Slider : UiElement
{
    public float Value;
}

public sealed class Button : UiElement
{
    public Action? OnClick;
    public bool Interactable = true;
}
