using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The look of an overlay label.</summary>
public sealed class OverlayStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}

/// <summary>One label drawn over the frame.</summary>
public readonly record struct OverlayLabel(Rect Rect, string Text, int FontSize, Color TextColor, Color Tint, TextAnchor Alignment);

/// <summary>
/// The overlay drawing hook: components add labels in their overlay callback; the window draws
/// them after the frame, tinted by <see cref="Tint"/> as it was when each label was added.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayLabel> _labels = new(32);

    /// <summary>Tint for labels added from now on in this callback; white means none.</summary>
    public Color Tint { get; set; } = Color.White;

    public IReadOnlyList<OverlayLabel> Labels => _labels;

    public void Label(Rect rect, string text, OverlayStyle style) =>
        _labels.Add(new OverlayLabel(rect, text, style.FontSize, style.TextColor, Tint, style.Alignment));

    /// <summary>
    /// Draws the text's outline: the label in opaque black, moved <paramref name="strength"/> pixels
    /// around <paramref name="rect"/> in eight directions (the left and right columns, then the top and
    /// bottom rows between them), then sets the tint back to opaque white. Draw the label itself after it.
    /// </summary>
    public void DrawOutline(Rect rect, string text, int strength, OverlayStyle style)
    {
        Tint = new Color(0, 0, 0, 1);
        for (var i = -strength; i <= strength; i++)
        {
            Label(rect with { X = rect.X - strength, Y = rect.Y + i }, text, style);
            Label(rect with { X = rect.X + strength, Y = rect.Y + i }, text, style);
        }
        for (var i = -strength + 1; i <= strength - 1; i++)
        {
            Label(rect with { X = rect.X + i, Y = rect.Y - strength }, text, style);
            Label(rect with { X = rect.X + i, Y = rect.Y + strength }, text, style);
        }
        Tint = new Color(1, 1, 1, 1);
    }

    /// <summary>Outlined text: <see cref="DrawOutline"/> in black, then the label in its style's colour.</summary>
    public void OutlinedLabel(Rect rect, string text, OverlayStyle style, int strength = 2)
    {
        DrawOutline(rect, text, strength, style);
        Label(rect, text, style);
    }

    internal void Clear() => _labels.Clear();

    internal void ResetState() => Tint = Color.White;
}
