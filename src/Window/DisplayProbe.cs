using System.Runtime.InteropServices;

namespace Bounceline.Window;

/// <summary>
/// Tells, before the window library starts, whether a window can open at all. On Linux its windows
/// need an X display, and when it finds none it crashes the process instead of failing.
/// </summary>
public static partial class DisplayProbe
{
    private static nint _connection;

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
        if (_connection != 0)
            return null;
        try
        {
            // kept open: an X server whose last client leaves resets (Xvfb does), and a window
            // connecting during that reset fails
            _connection = XOpenDisplay(0);
            return _connection == 0 ? $"the display {display} cannot be opened" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
}
