/*
 * Checks FontLoad.AddMipmaps on small gray-alpha images built texel by texel: one test compares
 * each level with the one above it, the other follows a single opaque texel down two levels. A
 * texel is two bytes, gray then alpha, and the levels lie one after another in memory. The source
 * buffer has room for level 0 only, so the tests read image.Data after the call and free whatever
 * it then holds.
 */
using Raylib_cs;

namespace Bounceline.Window.Tests;

/// <summary>The UI font's mipmaps, made on the loading thread instead of by the GPU.</summary>
public sealed unsafe class FontMipmapTests
{
    /// <summary>
    /// The sizes are flat width and height pairs. Each side halves but stops at 1, so 8x2 gives
    /// 4x1, 2x1 and 1x1: four levels.
    /// </summary>
    [Theory]
    // width, height, the levels' sizes down to one texel
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(8, 2, new[] { 8, 2, 4, 1, 2, 1, 1, 1 })]
    [InlineData(2, 8, new[] { 2, 8, 1, 4, 1, 2, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void Every_level_down_to_one_texel_follows_the_last_and_holds_the_means_of_its_texels(int width, int height, int[] sizes)
    {
        // Gray stays at 255 while alpha varies with position, so a misplaced texel or swapped
        // channel shows up.
        var image = GrayAlpha(width, height, (x, y, c) => (byte)(c == 0 ? 255 : (x * 37 + y * 91) % 256));
        var original = Copy(image, width * height * 2);
        try
        {
            FontLoad.AddMipmaps(ref image);

            Assert.Equal(sizes.Length / 2, image.Mipmaps);
            var data = (byte*)image.Data;
            // level 0 is the atlas itself
            Assert.Equal(original, new ReadOnlySpan<byte>(data, original.Length).ToArray());
            var above = data;
            var offset = (long)width * height * 2;
            for (var level = 1; level < image.Mipmaps; level++)
            {
                int w = sizes[2 * level], h = sizes[2 * level + 1], aw = sizes[2 * level - 2], ah = sizes[2 * level - 1];
                var here = data + offset;
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        for (var c = 0; c < 2; c++)
                        {
                            // Clamping covers a side that is already 1: going from 4x1 to 2x1, row
                            // 1 reads row 0 again, so both texels count twice and the mean still
                            // holds.
                            int At(int ax, int ay) => above[(Math.Min(ay, ah - 1) * aw + Math.Min(ax, aw - 1)) * 2 + c];
                            var mean = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1)) / 4.0;
                            // Either rounding passes: a mean of 63.75 may be stored as 63 or 64.
                            Assert.InRange(here[(y * w + x) * 2 + c], Math.Floor(mean), Math.Ceiling(mean));
                        }
                    }
                }
                above = here;
                offset += (long)w * h * 2;
            }
        }
        finally
        {
            Raylib.MemFree(image.Data);
        }
    }

    [Fact]
    public void A_glyph_fades_into_the_coarser_levels_instead_of_vanishing()
    {
        // one opaque texel in an 8x8 atlas: a quarter of it at 4x4, a sixteenth at 2x2
        var image = GrayAlpha(8, 8, (x, y, c) => (byte)(c == 0 || (x == 2 && y == 2) ? 255 : 0));
        try
        {
            FontLoad.AddMipmaps(ref image);
            var data = (byte*)image.Data;
            var level1 = data + 8 * 8 * 2;
            var level2 = level1 + 4 * 4 * 2;
            // Texel (2, 2) falls into (1, 1) here, and 255 / 4 = 63.75 rounds to 64. The index is
            // row 1 of width 4 plus column 1, times two bytes, plus one for alpha.
            Assert.Equal(64, level1[(1 * 4 + 1) * 2 + 1]);
            // One of the four texels above holds 64, so 64 / 4 = 16.
            Assert.Equal(16, level2[1]);
            Assert.Equal(0, level2[(1 * 2 + 1) * 2 + 1]);
            // Gray keeps its full value, so only the alpha fades.
            Assert.Equal(255, level2[0]);
        }
        finally
        {
            Raylib.MemFree(image.Data);
        }
    }

    private static Image GrayAlpha(int width, int height, Func<int, int, int, byte> texel)
    {
        // The memory comes from raylib's allocator because it is later released with
        // Raylib.MemFree.
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                data[(y * width + x) * 2] = texel(x, y, 0);
                data[(y * width + x) * 2 + 1] = texel(x, y, 1);
            }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static byte[] Copy(Image image, int bytes) => new ReadOnlySpan<byte>(image.Data, bytes).ToArray();
}
