using Bounceline.Engine.Hosting;
using Raylib_cs;

namespace Bounceline.Window.Tests;

/// <summary>What the tests drawing in the in-process window share: the frame's pixels, and a UI renderer with its font loaded.</summary>
internal static unsafe class InProcessFrames
{
    /// <summary>Draws raylib's batch, reads the frame's pixels (RGBA) and ends the frame.</summary>
    public static byte[] EndAndRead()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    /// <summary>A renderer whose font is loaded before its first frame, so every frame it draws is in that font.</summary>
    public static UiRenderer LoadedRenderer(HeadlessHost host)
    {
        var load = UiRenderer.StartFontLoad();
        Assert.NotNull(load);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!load.IsDone && DateTime.UtcNow < until)
            Thread.Sleep(10);
        var ui = new UiRenderer(host.Log, load);
        Assert.True(ui.HasLoadedFont, "the UI font did not load");
        return ui;
    }
}
