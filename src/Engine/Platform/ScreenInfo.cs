namespace Bounceline.Engine.Platform;

/// <summary>A resolution request: the window renders the 3D view at this size and scales it up.</summary>
public readonly record struct ResolutionRequest(int Width, int Height, bool FullScreen);

/// <summary>The display: its size in pixels, the resolution request, the frame-rate cap and vertical synchronisation.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Window (or virtual screen) width in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>The last resolution asked for; null until one is asked.</summary>
    public ResolutionRequest? RequestedResolution { get; private set; }

    /// <summary>Frames per second to cap at; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 off, 1 every vertical blank, 2 every second one.</summary>
    public int VSyncCount { get; set; } = 1;

    public bool FullScreen { get; set; }

    public event Action<ResolutionRequest>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a resolution.");
        var request = new ResolutionRequest(width, height, fullScreen);
        RequestedResolution = request;
        ResolutionRequested?.Invoke(request);
    }

    /// <summary>The host reports the window's size.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
