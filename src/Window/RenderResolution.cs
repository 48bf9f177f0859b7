using Bounceline.Engine.Platform;

namespace Bounceline.Window;

/// <summary>
/// Turns a resolution request into the size the 3D view renders at. A request is a share of the
/// screen as it was when asked, so a window resized later keeps the same share and its shape;
/// the window itself keeps its size and full screen stays the player's choice.
/// </summary>
public readonly record struct RenderResolution(float ScaleX, float ScaleY)
{
    public static readonly RenderResolution Full = new(1f, 1f);

    /// <summary>The share the request asks of a screen of the given size.</summary>
    public static RenderResolution From(ResolutionRequest request, int screenWidth, int screenHeight) =>
        new(Math.Clamp(request.Width / (float)Math.Max(1, screenWidth), 0.05f, 1f), Math.Clamp(request.Height / (float)Math.Max(1, screenHeight), 0.05f, 1f));

    /// <summary>The render size for a window of this size; the window's own size at full share.</summary>
    public (int Width, int Height) For(int windowWidth, int windowHeight) =>
        (Math.Max(16, (int)MathF.Round(windowWidth * ScaleX)), Math.Max(16, (int)MathF.Round(windowHeight * ScaleY)));
}
