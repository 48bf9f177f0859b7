/*
 * Checks which texture raylib's shapes are drawn from as a UiRenderer loads its font, shows its
 * first frame and is disposed, and what that texture holds. The first test draws the same shapes
 * at each stage and compares the pixels with a frame drawn before the renderer existed. The others
 * cover a font that arrives late, the strip FontLoad adds below the glyphs, and the fade of its
 * disc. The shapes texture is global raylib state, so the order of the steps matters.
 */
using System.Numerics;
using Bounceline.Engine.Hosting;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window.Tests;

/// <summary>
/// Shapes (the sky, panels, bars) draw from the white block in the UI font's atlas until the first
/// frame is on screen, then from raylib's 1 x 1 white texture: from either they must look exactly as
/// they do from raylib's own texel, which comes back when the renderer goes.
/// </summary>
[Collection(InProcessWindowTests.Name)]
public sealed unsafe class ShapesTextureTests(InProcessWindow window)
{
    [Fact]
    public void Shapes_from_the_fonts_white_texel_and_then_the_white_texture_look_as_from_raylibs_which_comes_back_when_the_renderer_goes()
    {
        _ = window;
        using var host = new HeadlessHost();
        // Noted before a renderer exists, as are the expected pixels, so that they show raylib's
        // own texel.
        var raylibs = Raylib.GetShapesTexture();
        var raylibsRect = Raylib.GetShapesTextureRectangle();
        var expected = DrawShapes();

        var load = UiRenderer.StartFontLoad();
        Assert.NotNull(load);
        var until = DateTime.UtcNow.AddSeconds(60);
        // The load finishes in the background. Waiting for it here lets the renderer have its font
        // from the start; after 60 seconds the loop gives up and the assert on HasLoadedFont
        // reports it.
        while (!load.IsDone && DateTime.UtcNow < until)
            Thread.Sleep(10);
        // The block ends the renderer before the last two asserts, which need its disposal to have
        // put raylib's texture back.
        using (var ui = new UiRenderer(host.Log, load))
        {
            Assert.True(ui.HasLoadedFont, "the UI font did not load");
            Assert.NotEqual(raylibs.Id, Raylib.GetShapesTexture().Id);
            var actual = DrawShapes();
            var (worst, where) = Worst(expected, actual);
            // Worst gives the index of a byte, and four bytes make a pixel, hence the division. A
            // difference of 1 is allowed for rounding.
            Assert.True(worst <= 1, $"a shape from the font's texel differs by {worst} at pixel {where / 4}");

            ui.FirstFrameShown();
            // The default texture is raylib's built-in 1 x 1 white one.
            Assert.Equal(Rlgl.GetTextureIdDefault(), Raylib.GetShapesTexture().Id);
            (worst, where) = Worst(expected, DrawShapes());
            Assert.True(worst <= 1, $"a shape from the white texture differs by {worst} at pixel {where / 4}");
        }

        Assert.Equal(raylibs.Id, Raylib.GetShapesTexture().Id);
        Assert.Equal(raylibsRect, Raylib.GetShapesTextureRectangle());
    }

    [Fact]
    public void A_font_loaded_after_the_first_frame_leaves_the_shapes_on_the_white_texture()
    {
        _ = window;
        using var host = new HeadlessHost();
        var load = UiRenderer.StartFontLoad();
        Assert.NotNull(load);
        using var ui = new UiRenderer(host.Log, load);
        // Called without waiting for the load, so a font that PollFont takes up in the loop below
        // comes after the first frame and must not move the shapes to its atlas.
        ui.FirstFrameShown();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!ui.HasLoadedFont && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            ui.PollFont();
        }
        Assert.True(ui.HasLoadedFont, "the UI font did not load");
        Assert.Equal(Rlgl.GetTextureIdDefault(), Raylib.GetShapesTexture().Id);
    }

    /// <summary>
    /// The cases sit on both sides of the limits: width 112 is taken and 111 refused, heights 8 and
    /// 32 are taken and 30 refused, and a format without alpha is refused.
    /// </summary>
    [Theory]
    // width, height, format, whether the strip is added
    [InlineData(128, 32, PixelFormat.UncompressedGrayAlpha, true)]
    [InlineData(112, 8, PixelFormat.UncompressedGrayAlpha, true)]
    [InlineData(111, 32, PixelFormat.UncompressedGrayAlpha, false)]
    [InlineData(128, 30, PixelFormat.UncompressedGrayAlpha, false)]
    [InlineData(128, 32, PixelFormat.UncompressedGrayscale, false)]
    public void The_strip_under_the_glyphs_holds_the_white_block_and_the_disc_with_clear_texels_round_them(int w, int h, PixelFormat format, bool added)
    {
        var bytes = format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        // The pixels come from raylib's allocator because the image is handed over by reference
        // and its buffer is released with MemFree at the end.
        var image = new Image { Data = Raylib.MemAlloc((uint)(w * h * bytes)), Width = w, Height = h, Mipmaps = 1, Format = format };
        try
        {
            var glyphs = new Span<byte>(image.Data, w * h * bytes);
            // Neighbouring bytes differ in this pattern, so glyphs that were shifted or
            // overwritten would show.
            for (var i = 0; i < glyphs.Length; i++)
                glyphs[i] = (byte)(i * 37 % 251);
            var before = glyphs.ToArray();

            Assert.Equal(added, FontLoad.AddShapesStrip(ref image, out var white, out var disc));

            // Read again from the image, as the call may have put another buffer there; the glyphs
            // span is not used from here on.
            var data = (byte*)image.Data;
            if (!added)
            {
                // A refused image must come back untouched, in height and in bytes.
                Assert.Equal(h, image.Height);
                Assert.Equal(before, new ReadOnlySpan<byte>(data, before.Length).ToArray());
                return;
            }
            Assert.Equal(h + FontLoad.StripRows, image.Height);
            // the glyphs, and so their rectangles, as they were
            Assert.Equal(before, new ReadOnlySpan<byte>(data, before.Length).ToArray());
            Assert.Equal(FontLoad.DiscCell, disc.Width);
            Assert.Equal(FontLoad.DiscCell, disc.Height);
            Assert.Equal(new Vector2(1, 1), new Vector2(white.Width, white.Height));
            // the block is aligned to its own size, so its texels make whole texels of three coarser levels
            var blockX = (int)(white.X - FontLoad.WhiteBlock / 2 + 0.5f);
            // The white rectangle is one texel at the middle of the block, so half a block back
            // from its centre is the block's edge. With a block of 8 and white.Y at 35.5, that is
            // 35.5 - 4 + 0.5 = 32.
            var blockY = (int)(white.Y - FontLoad.WhiteBlock / 2 + 0.5f);
            Assert.Equal(0, blockX % FontLoad.WhiteBlock);
            Assert.Equal(0, blockY % FontLoad.WhiteBlock);
            // Only the added rows are checked here, from the old height down.
            for (var y = h; y < image.Height; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // Two bytes a texel, grey then alpha; the cases that get this far are all in
                    // that format.
                    var texel = data + (y * w + x) * 2;
                    var inBlock = x >= blockX && x < blockX + FontLoad.WhiteBlock && y >= blockY && y < blockY + FontLoad.WhiteBlock;
                    var inDisc = x >= disc.X && x < disc.X + disc.Width && y >= disc.Y && y < disc.Y + disc.Height;
                    if (inBlock)
                        Assert.True(texel[0] == 255 && texel[1] == 255, $"texel ({x}, {y}) of the white block is {texel[0]}, {texel[1]}");
                    else if (inDisc)
                    {
                        // DiscAlpha takes positions from 0 to 1 across the disc, and the added 0.5
                        // samples each texel at its centre.
                        var expected = FontLoad.DiscAlpha((x - disc.X + 0.5f) / disc.Width, (y - disc.Y + 0.5f) / disc.Height);
                        Assert.True(texel[0] == 0 && texel[1] == expected, $"texel ({x}, {y}) of the disc is {texel[0]}, {texel[1]}, not 0, {expected}");
                    }
                    else
                        Assert.True(texel[1] == 0, $"texel ({x}, {y}) of the strip is not clear");
                }
            }
            // between the two, and round each, clear texels at least one block wide
            Assert.True(blockX >= disc.X + disc.Width + FontLoad.WhiteBlock);
            // Filtering blends neighbouring texels, so without this margin the glyphs or the
            // strip's edge could bleed into the disc.
            Assert.True(disc.X >= FontLoad.WhiteBlock && disc.Y >= h + FontLoad.WhiteBlock && disc.Y + disc.Height <= image.Height - FontLoad.WhiteBlock);
        }
        finally
        {
            // Frees whichever buffer the image holds now, on the early return too.
            Raylib.MemFree(image.Data);
        }
    }

    /// <summary>
    /// The radius is 0.5, so u = 0.625 is a quarter of the way out. At 0.8125 it is 0.625 of the
    /// way, midway between that quarter and the rim, and the alpha is half of 150. The corner case
    /// lies about 0.64 from the middle, beyond the rim.
    /// </summary>
    [Theory]
    // the middle is darkest, a quarter of the radius out still is, the rim and beyond are clear
    [InlineData(0.5f, 0.5f, 150)]
    [InlineData(0.625f, 0.5f, 150)]
    [InlineData(0.8125f, 0.5f, 75)]
    [InlineData(1f, 0.5f, 0)]
    [InlineData(0.95f, 0.95f, 0)]
    public void The_disc_is_dark_at_its_middle_and_fades_out_to_its_rim(float u, float v, int alpha) =>
        Assert.Equal(alpha, FontLoad.DiscAlpha(u, v));

    // shapes as the game draws them: the sky's gradient, a see-through panel, rounded buttons and
    // bars, one thin enough that its texture is sampled below full size
    private static byte[] DrawShapes()
    {
        // EndAndRead ends the frame begun here. Nothing drawn may vary between calls, as the
        // frames are compared byte by byte.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(20, 24, 30, 255));
        Raylib.DrawRectangleGradientV(0, 0, 1280, 216, new RlColor(90, 140, 220, 255), new RlColor(200, 220, 240, 255));
        Raylib.DrawRectangleRec(new Rectangle(100.3f, 250.6f, 420, 180), new RlColor(0, 0, 0, 140));
        Raylib.DrawRectangleRounded(new Rectangle(600.5f, 260.2f, 300, 64), 0.35f, 6, new RlColor(255, 210, 63, 255));
        Raylib.DrawRectangleRounded(new Rectangle(600, 360, 500, 12), 1f, 6, new RlColor(40, 200, 120, 200));
        Raylib.DrawRectangleRec(new Rectangle(100, 480.25f, 900, 0.4f), new RlColor(255, 255, 255, 255));
        Raylib.DrawTriangle(new Vector2(1000, 500), new Vector2(980, 600), new Vector2(1100, 620), new RlColor(200, 60, 60, 255));
        return InProcessFrames.EndAndRead();
    }

    /// <summary>
    /// Gives the largest difference in any channel and the index of the first byte that has it, or
    /// 0 and -1 when the frames are equal.
    /// </summary>
    private static (int Worst, int Where) Worst(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        var worst = 0;
        var where = -1;
        for (var i = 0; i < expected.Length; i++)
        {
            var d = Math.Abs(expected[i] - actual[i]);
            if (d > worst)
                (worst, where) = (d, i);
        }
        return (worst, where);
    }
}
