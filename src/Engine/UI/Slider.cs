/*
 * Keeps a slider's value and sets it from the pointer: DragTo maps x to 0 to 1 across the
 * rectangle, stores the result and then notifies OnValueChanged.
 */
using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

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

    /// <summary>
    /// Value is a public field that can be set to anything, so NaN reads as 0 and the rest is
    /// clamped.
    /// </summary>
    public float NormalizedValue => float.IsNaN(Value) ? 0f : Math.Clamp(Value, 0f, 1f);

    internal override bool TakesPointer => Interactable;

    internal void DragTo(float x, Rect screenRect, Runtime runtime)
    {
        // With X 100 and width 200, x 150 gives 0.25. Positions outside clamp to the ends, and an
        // empty width gives 0 instead of a division by zero.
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
                // A throwing handler is logged and goes no further; the new value stays.
                runtime.LogException(this, e);
            }
        }
    }
}
