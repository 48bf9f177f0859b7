using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.UI;

namespace Bounceline.View;

/// <summary>A tutorial hint that moves: a hand circling like a joystick drag, or a tap ring that pulses.</summary>
public sealed class HintAnimation : Component
{
    public Image? Image;

    /// <summary>Circle radius in pixels; 0 for a pulse in place.</summary>
    public float Radius = 40f;

    public float Period = 1.2f;

    private Vector2 _centre;
    private Vector2 _size;
    private float _clock;

    protected override void Start()
    {
        if (Image is null)
            return;
        _centre = Image.AnchoredPosition;
        _size = Image.SizeDelta;
    }

    protected override void Update()
    {
        if (Image is null || Period <= 0f)
            return;
        _clock = (_clock + Time.DeltaTime) % Period;
        var phase = _clock / Period * MathF.PI * 2f;
        if (Radius > 0f)
        {
            Image.AnchoredPosition = _centre + new Vector2(MathF.Cos(phase), MathF.Sin(phase)) * Radius;
            return;
        }
        var scale = 1f + 0.25f * MathF.Sin(phase);
        Image.SizeDelta = _size * scale;
    }
}
