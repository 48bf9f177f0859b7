using Raylib_cs;

namespace Bounceline.Window;

/// <summary>Where the soft round shadow is drawn from: a square of a texture, black with the shadow's coverage in alpha.</summary>
internal readonly struct ShadowSprite(Texture2D texture, Rectangle source)
{
    public Texture2D Texture { get; } = texture;

    public Rectangle Source { get; } = source;
}
