using System.Runtime.InteropServices;

namespace Bounceline.Window.Tests;

/// <summary>The process's native environment, where the window system reads it (.NET keeps a copy of its own).</summary>
internal static partial class NativeEnvironment
{
    public static string? Get(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    /// <summary>Sets the variable, over any value it has; 0 when done.</summary>
    public static int Set(string name, string value) => SetEnv(name, value, 1);

    /// <summary>0 when done.</summary>
    public static int Unset(string name) => UnsetEnv(name);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
