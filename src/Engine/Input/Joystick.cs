using System.Numerics;

namespace Bounceline.Engine.Input;

/// <summary>
/// The on-screen joystick: horizontal and vertical values in -1 to 1. It floats: a press that is not
/// on a button shows it where the press began, the knob follows the drag, and release hides it.
/// </summary>
public sealed class Joystick
{
    private Vector2 _dragAxes;
    private Vector2 _keyAxes;

    /// <summary>Knob travel in pixels for a full deflection.</summary>
    public float Radius { get; set; } = 90f;

    /// <summary>Deflections below this fraction read as 0.</summary>
    public float DeadZone { get; set; } = 0.05f;

    /// <summary>With snapping each axis reads -1, 0 or 1.</summary>
    public bool SnapAxes { get; set; }

    public bool Visible { get; private set; }

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Where the knob is drawn, in screen pixels.</summary>
    public Vector2 Knob { get; private set; }

    public float Horizontal => Read().X;

    public float Vertical => Read().Y;

    public Vector2 Direction => Read();

    /// <summary>A drag began at <paramref name="origin"/> (screen pixels).</summary>
    public void BeginDrag(Vector2 origin)
    {
        Visible = true;
        Origin = origin;
        Knob = origin;
        _dragAxes = Vector2.Zero;
    }

    /// <summary>The pointer moved to <paramref name="position"/>; screen y grows downward, so up reads positive.</summary>
    public void Drag(Vector2 position)
    {
        if (!Visible)
            return;
        var delta = position - Origin;
        var length = delta.Length();
        if (length > Radius)
            delta *= Radius / length;
        Knob = Origin + delta;
        _dragAxes = new Vector2(delta.X / Radius, -delta.Y / Radius);
    }

    public void EndDrag()
    {
        Visible = false;
        _dragAxes = Vector2.Zero;
        Knob = Origin;
    }

    /// <summary>Axes from the keyboard (or an autopilot); they add to the drag.</summary>
    public void SetKeyAxes(float horizontal, float vertical) =>
        _keyAxes = new Vector2(Math.Clamp(horizontal, -1f, 1f), Math.Clamp(vertical, -1f, 1f));

    private Vector2 Read()
    {
        var v = _dragAxes + _keyAxes;
        if (v.LengthSquared() > 1f)
            v = Vector2.Normalize(v);
        if (v.Length() < DeadZone)
            return Vector2.Zero;
        if (SnapAxes)
            v = new Vector2(Snap(v.X), Snap(v.Y));
        return v;
    }

    private static float Snap(float value) => MathF.Abs(value) < 0.5f ? 0f : MathF.Sign(value);
}
