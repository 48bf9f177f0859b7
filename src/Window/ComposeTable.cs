using System.Runtime.InteropServices;

namespace Bounceline.Window;

/// <summary>
/// The window library opens an X input method for text input, and Xlib's own reads the locale's
/// whole compose table (thousands of lines, read twice) before the window opens: 20-40 ms of every
/// start. The game takes no text, so it points the table at an empty file, unless the player has
/// chosen one. A text field in the game would need compose sequences and dead keys: drop this then.
/// </summary>
public static partial class ComposeTable
{
    internal const string Variable = "XCOMPOSEFILE";

    /// <summary>Before the window library starts; true when it set the empty table.</summary>
    public static bool SkipForNoTextInput()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return false;
        // the native environment, where Xlib reads it: .NET keeps a copy of its own
        if (GetEnv(Variable) != 0)
            return false;
        return SetEnv(Variable, "/dev/null", 0) == 0;
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
