using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;

namespace Bounceline.Scenes;

/// <summary>
/// Keeps the tutorial's prompts off the top of the wall, where the balls land. The camera follows the
/// player, so the wall moves about the screen: each frame the prompts take the first of a few corners
/// that stays clear of the wall's top (as the camera sees it now), the top left first.
/// </summary>
public sealed class PromptPlacement : Component
{
    /// <summary>The spots tried in turn, as canvas positions of the panels' top left corner (1280 × 720 units).</summary>
    public static readonly Vector2[] Spots =
    [
        new(12f, 68f),
        new(1280f - 12f - LevelScene.PromptWidth, 68f),
        new(12f, 250f),
        new(1280f - 12f - LevelScene.PromptWidth, 250f),
        new((1280f - LevelScene.PromptWidth) / 2f, 610f),
    ];

    /// <summary>The prompts' panel and text, each pair laid out alike.</summary>
    public UiElement[] Elements = Array.Empty<UiElement>();

    public Camera? Camera;

    public Canvas? Canvas;

    /// <summary>The tallest prompt's height in canvas units.</summary>
    public float Height = 80f;

    /// <summary>Half the width of the lines' slots, a ball wide, and the heights from just above the wall down past the top slot.</summary>
    public float HalfWidth;

    public float Top;

    public float Bottom;

    public float WallZ;

    /// <summary>The spot in use.</summary>
    public int Spot { get; private set; } = -1;

    protected override void LateUpdate()
    {
        if (Camera is null || Canvas is null || Elements.Length == 0)
            return;
        var scale = Ui.ScaleOf(Canvas);
        if (scale <= 0f)
            return;
        // the wall's top band in canvas units
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = Camera.WorldToScreenPoint(new Vector3(i < 2 ? -HalfWidth : HalfWidth, i % 2 == 0 ? Top : Bottom, WallZ), Screen);
            if (p.Z <= 0f)
                continue;
            minX = MathF.Min(minX, p.X / scale);
            maxX = MathF.Max(maxX, p.X / scale);
            minY = MathF.Min(minY, p.Y / scale);
            maxY = MathF.Max(maxY, p.Y / scale);
        }
        var spot = Spots.Length - 1;
        for (var s = 0; s < Spots.Length - 1; s++)
        {
            var at = Spots[s];
            if (at.X + LevelScene.PromptWidth < minX || at.X > maxX || at.Y + Height < minY || at.Y > maxY)
            {
                spot = s;
                break;
            }
        }
        if (spot == Spot)
            return;
        Spot = spot;
        foreach (var e in Elements)
            e.AnchoredPosition = Spots[spot];
    }
}
