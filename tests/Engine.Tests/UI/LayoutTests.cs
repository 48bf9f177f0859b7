/*
 * Checks how anchors, pivot, position and size delta resolve to pixel rectangles on a 1280×720
 * screen whose y grows downward. Each layout test builds its own UiFixture, hangs elements under
 * the canvas and reads the result back through RectOf. The same path is followed through nested
 * parents, a canvas scaled from a reference size and a canvas placed in the world. The last test
 * needs no host and samples flag pictures directly.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Image = Bounceline.Engine.UI.Image;

namespace Bounceline.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Row three: the anchor is (1280, 720), the position moves it to (1264, 704), and taking off
    /// pivot × size (200, 50) leaves (1064, 654). When the anchors differ, the size delta is added
    /// to the span between them: in row four 1280 − 40 = 1240. In the last row 1280 − 2000 would be
    /// negative, so the size stops at zero around the centre.
    /// </summary>
    [Theory]
    // anchors min xy, max xy, pivot xy, position xy, size xy -> rect x y w h (screen 1280×720)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 30, 590, 345, 100, 30)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 30, 10, 20, 100, 30)]
    [InlineData(1, 1, 1, 1, 1, 1, -16, -16, 200, 50, 1064, 654, 200, 50)]
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 16, -40, 48, 20, 16, 1240, 48)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData(0.5f, 1, 0.5f, 1, 0.5f, 1, 0, -10, 300, 40, 490, 670, 300, 40)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -2000, -2000, 640, 360, 0, 0)]
    public void Elements_lay_out_against_the_screen(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var image = ui.CanvasObject.CreateChild("Image").AddComponent<Image>();
        image.AnchorMin = new Vector2(minX, minY);
        image.AnchorMax = new Vector2(maxX, maxY);
        image.Pivot = new Vector2(pivotX, pivotY);
        image.AnchoredPosition = new Vector2(posX, posY);
        image.SizeDelta = new Vector2(sizeX, sizeY);
        Assert.Equal(new Rect(x, y, w, h), ui.RectOf(image));
    }

    [Fact]
    public void A_child_lays_out_in_its_parent_element_and_an_empty_object_between_passes_it_through()
    {
        using var ui = new UiFixture();
        var panel = ui.CanvasObject.CreateChild("Panel").AddComponent<Image>();
        // With anchors and pivot in the bottom right corner, the left edge is 1280 − 16 − 240 =
        // 1024 and the top is 720 − 16 − 120 = 584.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.One;
        panel.AnchoredPosition = new Vector2(-16, -16);
        panel.SizeDelta = new Vector2(240, 120);
        // The group carries no UI element, so the label insets the panel's rect: 1024 + 10 = 1034
        // across, and a width of 240 − 20 = 220.
        var group = panel.GameObject.CreateChild("Group");
        var label = group.CreateChild("Label").AddComponent<Text>();
        label.Stretch(left: 10, top: 5, right: 10, bottom: 5);
        Assert.Equal(new Rect(1024, 584, 240, 120), ui.RectOf(panel));
        Assert.Equal(new Rect(1034, 589, 220, 110), ui.RectOf(label));
    }

    [Fact]
    public void A_canvas_with_a_reference_size_scales_with_the_screen()
    {
        using var ui = new UiFixture();
        // 1280 / 640 and 720 / 360 both give 2, so position and size double.
        ui.Canvas.ReferenceResolution = new Vector2(640, 360);
        var image = ui.CanvasObject.CreateChild("Image").AddComponent<Image>();
        image.AnchorMin = image.AnchorMax = image.Pivot = Vector2.Zero;
        image.AnchoredPosition = new Vector2(10, 10);
        image.SizeDelta = new Vector2(100, 50);
        Assert.Equal(new Rect(20, 20, 200, 100), ui.RectOf(image));
    }

    [Fact]
    public void A_world_canvas_sits_where_its_object_projects_and_hides_behind_the_camera()
    {
        using var ui = new UiFixture();
        var camera = ui.Runtime.CreateObject("Camera").AddComponent<Camera>();
        var target = ui.Runtime.CreateObject("Bot");
        target.Transform.Position = new Vector3(0, -2.2f, 10);
        var tag = NameTag.Create(ui.Runtime, target.Transform, "Bot 1", Picture.Flag(Color.Red, Color.White));
        var canvasRect = ui.RectOf(tag.Name);
        // the tag is 2.2 above the target, on the camera's axis: the middle of the screen
        Assert.InRange(ui.RectOf(tag.Flag).Center.Y, 359f, 361f);
        Assert.True(canvasRect.X > 600 && canvasRect.XMax < 760);

        // The half turn puts the tag behind the camera, where it must have no rect at all. RectOf
        // asserts success, so the lookup is called directly here.
        camera.Transform.Rotation = Mathematics.Mathx.Euler(0, 180, 0);
        Assert.False(ui.Runtime.Ui.TryGetScreenRect(tag.Name, out _));
    }

    [Fact]
    public void A_flag_picture_gives_each_stripe_its_band()
    {
        // Three stripes take a third of the height each, and the far edge at 1 must still fall in
        // the last one. A vertical flag divides the width instead, so 0.9 lands in the second of
        // two.
        var flag = Picture.Flag(Color.Red, Color.White, Color.Blue);
        Assert.Equal(Color.Red, flag.ColorAt(0.5f, 0.1f));
        Assert.Equal(Color.White, flag.ColorAt(0.5f, 0.5f));
        Assert.Equal(Color.Blue, flag.ColorAt(0.5f, 1f));
        Assert.Equal(Color.Blue, Picture.VerticalFlag(Color.Red, Color.Blue).ColorAt(0.9f, 0f));
    }
}
