using System.Globalization;
using Raylib_cs;

namespace Bounceline.Window;

/// <summary>Screenshots (F2, or the last frame with a path): pixels read on the main thread, the file written off it.</summary>
public sealed unsafe partial class WindowHost
{
    private Task? _pendingWrite;
    private bool _captureRequested;

    private void Capture(string? explicitPath)
    {
        _captureRequested = false;
        var path = explicitPath ?? Path.Combine(_dataDir, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var width = image.Width;
            var height = image.Height;
            var pixels = new byte[width * height * 4];
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            var log = Runtime.Log;
            var previous = _pendingWrite ?? Task.CompletedTask;
            // pixels are captured now; the file is written off the main thread
            _pendingWrite = previous.ContinueWith(_ =>
            {
                try
                {
                    PngWriter.Write(path, pixels, width, height);
                    log.Info($"Screenshot saved: {Path.GetFullPath(path)}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    log.Error($"Screenshot could not be saved to {path}: {e.Message}");
                    throw;
                }
            }, TaskScheduler.Default);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool WaitForScreenshot()
    {
        if (_pendingWrite is null)
            return true;
        try
        {
            // after the last frame, at exit: the file must be complete before the process ends
#pragma warning disable RS0030
            _pendingWrite.Wait(TimeSpan.FromSeconds(20));
#pragma warning restore RS0030
            return _pendingWrite.IsCompletedSuccessfully;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
