using System.Runtime.InteropServices;

namespace Bounceline.Window;

/// <summary>
/// Tells, before the window library starts, whether a window can open at all. On Linux its windows
/// need an X display, and when it finds none it crashes the process instead of failing.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can open; otherwise why not, as the end of a sentence.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set)"
                : "DISPLAY is not set, and the window opens on X11 only (Xwayland gives a Wayland desktop one)";
        }
        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0)
                return $"the display {display} cannot be opened";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
