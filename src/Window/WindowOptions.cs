namespace Bounceline.Window;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Bounceline";

    /// <summary>A PNG file for the window's icon; raylib's default when null or unreadable.</summary>
    public string? IconPath { get; init; }

    /// <summary>The data folder's override; the platform's default folder when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Quit cleanly after this many frames (with the quitting notification); run until closed when null.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Build index of the first scene.</summary>
    public int FirstScene { get; init; }

    /// <summary>No frame cap and no vertical sync, whatever the screen settings say (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Steps the game by this many seconds each frame instead of the wall clock (benchmarks: the same frames on every run).</summary>
    public double? FrameSeconds { get; init; }

    public int? Seed { get; init; }

    /// <summary>Start with the debug view on.</summary>
    public bool Debug { get; init; }

    /// <summary>Share of the window's height the debug view leaves clear at the top, for the game's own corner labels.</summary>
    public float DebugViewTop { get; init; }

    /// <summary>Extra blocks of the debug view (F3), such as the SDK's.</summary>
    public IReadOnlyList<IDebugPanel> DebugPanels { get; init; } = [];

    /// <summary>Called after each frame is drawn with the frame's number (from 1); benchmarks measure here.</summary>
    public Action<int>? AfterFrame { get; init; }
}
