/*
 * Writes pixels with PngWriter and reads them back with PngFile, and checks that a refused or
 * finished write leaves no stray file behind.
 */
namespace Bounceline.Window.Tests;

public sealed class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void Written_pixels_read_back_the_same(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Seeding from the size gives the same noise on each run, alpha included, so a failure can
        // be repeated.
        new Random(width * 31 + height).NextBytes(pixels);
        var path = Path.Combine(Path.GetTempPath(), $"bounceline-png-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.Write(path, pixels, width, height);
            var png = PngFile.Read(path);
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.Equal(pixels, png.Rgba);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Too_few_pixels_are_refused_before_any_file_is_made()
    {
        var path = Path.Combine(Path.GetTempPath(), $"bounceline-png-{Guid.NewGuid():N}.png");
        // A 4 x 4 image needs 64 bytes of RGBA, and 10 are given.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(path, new byte[10], 4, 4));
        Assert.False(File.Exists(path));
    }
}
