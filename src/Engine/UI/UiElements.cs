using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Laid out against the screen.</summary>
    ScreenSpace,

    /// <summary>Laid out around the point where the canvas's object projects (name tags).</summary>
    WorldSpace,
}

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

/// <summary>
/// A text label. Inline colour markup <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> is parsed once per
/// change of <see cref="Value"/> into coloured runs.
/// </summary>
public sealed class Text : UiElement
{
    public string Value = string.Empty;
    public int FontSize = 24;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>When false the value is drawn as written, tags and all.</summary>
    public bool RichText = true;

    private string? _parsedSource;
    private bool _parsedRich;
    private string _plain = string.Empty;
    private TextRun[] _runs = [];
    private int _runCount;
    private int _badTags;

    /// <summary>The text without markup.</summary>
    public string PlainText
    {
        get
        {
            Refresh();
            return _plain;
        }
    }

    /// <summary>The coloured runs over <see cref="PlainText"/>; a run without a colour uses <see cref="Color"/>.</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            Refresh();
            return _runs.AsSpan(0, _runCount);
        }
    }

    /// <summary>Colour tags of the current value whose colour could not be read.</summary>
    public int BadColorTags
    {
        get
        {
            Refresh();
            return _badTags;
        }
    }

    /// <summary>The colour a run is drawn in.</summary>
    public Color ColorOf(in TextRun run) => run.Color is { } c ? c.WithAlpha(c.A * Color.A) : Color;

    private void Refresh()
    {
        var source = Value ?? string.Empty;
        if (_parsedRich == RichText && (ReferenceEquals(source, _parsedSource) || string.Equals(source, _parsedSource, StringComparison.Ordinal)))
        {
            _parsedSource = source;
            return;
        }
        _parsedSource = source;
        _parsedRich = RichText;
        if (RichText)
        {
            _plain = TextMarkup.Parse(source, ref _runs, out _runCount, out _badTags);
            if (_badTags > 0 && GameObjectOrNull is { } go)
                go.Runtime.Log.Warning($"Text '{go.Name}': {_badTags} colour tag(s) with an unreadable colour; their text keeps the surrounding colour.");
        }
        else
        {
            _plain = source;
            if (_runs.Length == 0)
                _runs = new TextRun[1];
            _runs[0] = new TextRun(0, source.Length, null);
            _runCount = source.Length == 0 ? 0 : 1;
            _badTags = 0;
        }
    }


    protected override void OnCloned(Component original)
    {
        // a copy parses its own text
        _parsedSource = null;
        _runs = [];
        _runCount = 0;
    }
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>A small procedural picture: stripes of colour, such as a flag.</summary>
public sealed class Picture
{
    public Picture(Color[] stripes, bool vertical = false)
    {
        Stripes = stripes.Length == 0 ? [Color.White] : (Color[])stripes.Clone();
        Vertical = vertical;
    }

    /// <summary>Colours from the top (or the left, when vertical) in equal bands.</summary>
    public Color[] Stripes { get; }

    public bool Vertical { get; }

    /// <summary>A flag of horizontal stripes, top first.</summary>
    public static Picture Flag(params Color[] stripes) => new(stripes);

    /// <summary>A flag of vertical stripes, left first.</summary>
    public static Picture VerticalFlag(params Color[] stripes) => new(stripes, true);

    /// <summary>The colour at a point of the picture, each coordinate 0 to 1 from the top left.</summary>
    public Color ColorAt(float u, float v)
    {
        var t = Math.Clamp(Vertical ? u : v, 0f, 0.99999f);
        return Stripes[(int)(t * Stripes.Length)];
    }
}

/// <summary>A coloured rectangle, or a picture tinted by <see cref="Color"/>.</summary>
public sealed class Image : UiElement
{
    public Color Color = Color.White;
    public Picture? Picture;
    public ImageShape Shape = ImageShape.Rectangle;
}

/// <summary>A horizontal slider; its value runs 0 to 1 and a drag sets it.</summary>
public sealed class Slider : UiElement
{
    public float Value;
    public bool Interactable = true;
    public Color BackgroundColor = new(0.15f, 0.15f, 0.2f, 0.8f);
    public Color FillColor = new(0.3f, 0.8f, 0.4f);
    public Color HandleColor = Color.White;

    /// <summary>Runs when a drag changes the value.</summary>
    public Action<float>? OnValueChanged;

    public float NormalizedValue => float.IsNaN(Value) ? 0f : Math.Clamp(Value, 0f, 1f);

    internal override bool TakesPointer => Interactable;

    internal void DragTo(float x, Rect screenRect, Runtime runtime)
    {
        var value = screenRect.Width <= 0f ? 0f : Math.Clamp((x - screenRect.X) / screenRect.Width, 0f, 1f);
        if (value == Value)
            return;
        Value = value;
        if (OnValueChanged is { } changed)
        {
            try
            {
                changed(value);
            }
            catch (Exception e)
            {
                runtime.LogException(this, e);
            }
        }
    }
}

/// <summary>A button: a press on it and a release inside it runs <see cref="OnClick"/>.</summary>
public sealed class Button : UiElement
{
    public Action? OnClick;
    public bool Interactable = true;
    public Color NormalColor = new(0.2f, 0.55f, 0.95f);
    public Color HoverColor = new(0.3f, 0.65f, 1f);
    public Color PressedColor = new(0.12f, 0.4f, 0.75f);
    public Color DisabledColor = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>The pointer is over it (and no other element holds the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>It holds the pointer and the pointer is over it.</summary>
    public bool IsPressed { get; internal set; }

    internal override bool TakesPointer => Interactable;

    /// <summary>The colour for its current state.</summary>
    public Color CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    protected override void OnEnable() => Runtime.Ui.Register(this);

    protected override void OnDisable()
    {
        IsHovered = false;
        Runtime.Ui.Unregister(this);
    }
}
