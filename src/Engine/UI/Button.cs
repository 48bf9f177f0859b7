using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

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
