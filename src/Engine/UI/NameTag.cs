using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>The parts of a name tag made by <see cref="NameTag.Create"/>.</summary>
public sealed record NameTagParts(GameObject Root, Canvas Canvas, Image Flag, Text Name);

/// <summary>Name tags: a world-space canvas above an object with a small flag and a name.</summary>
public static class NameTag
{
    /// <summary>Makes a tag that follows <paramref name="target"/>, <paramref name="height"/> above its origin.</summary>
    public static NameTagParts Create(Runtime runtime, Transform target, string name, Picture? flag, float height = 2.2f)
    {
        var root = runtime.CreateObject(name + " Tag", target);
        root.Transform.LocalPosition = new Vector3(0, height, 0);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(180, 32);
        canvas.SortOrder = -10;

        var flagObject = root.CreateChild("Flag");
        var image = flagObject.AddComponent<Image>();
        image.Picture = flag;
        image.AnchorMin = image.AnchorMax = new Vector2(0.5f, 0.5f);
        image.Pivot = new Vector2(1f, 0.5f);
        image.SizeDelta = new Vector2(30, 20);

        var textObject = root.CreateChild("Name");
        var text = textObject.AddComponent<Text>();
        text.Value = name;
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        text.AnchorMin = text.AnchorMax = new Vector2(0.5f, 0.5f);
        text.Pivot = new Vector2(0f, 0.5f);
        text.SizeDelta = new Vector2(140, 28);

        // the flag and the name share the middle: shift both so the pair is centred
        image.AnchoredPosition = new Vector2(-40, 0);
        text.AnchoredPosition = new Vector2(-34, 0);
        return new NameTagParts(root, canvas, image, text);
    }
}
