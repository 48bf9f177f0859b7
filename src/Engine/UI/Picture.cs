using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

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
