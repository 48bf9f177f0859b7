using System.Runtime.InteropServices;

namespace Bounceline.Window.Tests;

/// <summary>The compose table is skipped only when the player has not chosen one, in the native environment Xlib reads.</summary>
[Collection(InProcessWindowTests.Name)]
public sealed partial class ComposeTableTests
{
    [Theory]
    [InlineData(null, true, "/dev/null")]
    [InlineData("/home/player/.XCompose", false, "/home/player/.XCompose")]
    [InlineData("", false, "")]
    public void The_empty_table_is_set_only_when_the_player_chose_none(string? before, bool set, string after)
    {
        var saved = Read();
        try
        {
            if (before is null)
                Assert.Equal(0, UnsetEnv(ComposeTable.Variable));
            else
                Assert.Equal(0, SetEnv(ComposeTable.Variable, before, 1));

            Assert.Equal(set, ComposeTable.SkipForNoTextInput());

            Assert.Equal(after, Read());
        }
        finally
        {
            if (saved is null)
                UnsetEnv(ComposeTable.Variable);
            else
                SetEnv(ComposeTable.Variable, saved, 1);
        }
    }

    private static string? Read() => Marshal.PtrToStringUTF8(GetEnv(ComposeTable.Variable));

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
