using System.Runtime.InteropServices;

namespace Bounceline.Window;

/// <summary>
/// The left mouse button as the X display server reports it, press by press. The window library
/// reads the button as down or up once a frame, so a quick tap (a press and a release between two
/// frames) never shows; the server's raw button events tell every one. A second connection to the
/// server listens for them; without an X display (or its input extension) there is none and the
/// window library's view stands alone.
/// </summary>
internal sealed unsafe class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private bool _disposed;

    private X11ButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The input extension's version asked for: 2.2, the newest whose raw events this reads.</summary>
    internal const int RequestedMinor = 2;

    /// <summary>Whether raw releases arrive while the window holds the pointer grab of a press (2.1 and later).</summary>
    internal static bool SeesReleasesDuringGrabs(int major, int minor) => major > 2 || (major == 2 && minor >= 1);

    /// <summary>Whether the button was down after the last event taken.</summary>
    public bool Down { get; private set; }

    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
                return null;
            // Under 2.0 the server sends raw events only to the grabbing client while a grab is on,
            // and pressing a button grabs the pointer for the window: the release would never come.
            // From 2.1 on raw events reach every client that asks for them, grab or not.
            int major = 2, minor = RequestedMinor;
            int opcode;
            fixed (byte* name = "XInputExtension\0"u8)
                opcode = XQueryExtension(display, name, out var op, out _, out _) == 0 ? -1 : op;
            if (opcode < 0 || XIQueryVersion(display, ref major, ref minor) != 0 || !SeesReleasesDuringGrabs(major, minor))
            {
                XCloseDisplay(display);
                return null;
            }
            // raw press and release, bits 15 and 16
            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            bits[2] = 1 << (RawButtonRelease - 16);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 3, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The presses of the left button since the last call; <see cref="Down"/> is its state after them.</summary>
    public int TakePresses()
    {
        var presses = 0;
        // an XEvent is 24 longs
        var e = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, e);
            var cookie = (Cookie*)e;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode || XGetEventData(_display, cookie) == 0)
                continue;
            var raw = (RawEvent*)cookie->Data;
            if (raw->Detail == LeftButton)
            {
                if (cookie->Header.EventType == RawButtonPress)
                {
                    presses++;
                    Down = true;
                }
                else if (cookie->Header.EventType == RawButtonRelease)
                    Down = false;
            }
            XFreeEventData(_display, cookie);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    // what every X generic event starts with
    [StructLayout(LayoutKind.Sequential)]
    private struct GenericHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public GenericHeader Header;
        public uint CookieId;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public GenericHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern nint XOpenDisplay(byte* name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XQueryExtension(nint display, byte* name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, long* e);

    [DllImport(X11)]
    private static extern int XGetEventData(nint display, Cookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(nint display, Cookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
