using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>A coloured rectangle, or a picture tinted by <see cref="Color"/>.</summary>
public sealed class Image : UiElement
{
    public Color Color = Color.White;
    public Picture? Picture;
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Degrees clockwise on the screen; only an arrow turns.</summary>
    public float Rotation;
}
