/*
 * Gives each UI test a fresh headless host with a canvas, along with helpers that place buttons
 * and read back resolved rects. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.UI;

namespace Bounceline.Engine.Tests.UI;

/// <summary>A headless host with one screen canvas of 1280×720.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        CanvasObject = Host.Runtime.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>A button with its top left corner at (x, y).</summary>
    public Button AddButton(string name, float x, float y, float w, float h, Action onClick, Transform? parent = null)
    {
        var button = (parent?.GameObject ?? CanvasObject).CreateChild(name).AddComponent<Button>();
        // Zero anchors and a zero pivot make the anchored position the button's own top left
        // corner, measured from its parent's.
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.Pivot = Vector2.Zero;
        button.AnchoredPosition = new Vector2(x, y);
        button.SizeDelta = new Vector2(w, h);
        button.OnClick = onClick;
        return button;
    }

    /// <summary>
    /// Fails the test when the element has no rect, so a test that expects a hidden element must
    /// call TryGetScreenRect itself.
    /// </summary>
    public Rect RectOf(UiElement e)
    {
        Assert.True(Runtime.Ui.TryGetScreenRect(e, out var rect));
        return rect;
    }

    public void Dispose() => Host.Dispose();
}
