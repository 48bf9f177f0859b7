namespace Bounceline.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,

    /// <summary>A triangle pointing along <see cref="Image.Rotation"/> (0 points right, 90 down).</summary>
    Arrow,
}
