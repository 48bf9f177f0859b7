/*
 * Checks that ComposeTable.SkipForNoTextInput changes the variable only when it is unset, and
 * returns whether it did. The variable belongs to the whole process, so the test restores it, and
 * the shared collection keeps it from running in parallel with the window tests there.
 */
namespace Bounceline.Window.Tests;

/// <summary>The compose table is skipped only when the player has not chosen one, in the native environment Xlib reads.</summary>
[Collection(InProcessWindowTests.Name)]
public sealed class ComposeTableTests
{
    [Theory]
    [InlineData(null, true, "/dev/null")]
    [InlineData("/home/player/.XCompose", false, "/home/player/.XCompose")]
    [InlineData("", false, "")]
    public void The_empty_table_is_set_only_when_the_player_chose_none(string? before, bool set, string after)
    {
        var saved = NativeEnvironment.Get(ComposeTable.Variable);
        try
        {
            // Unset and empty differ: an empty value counts as a choice and stays.
            if (before is null)
                Assert.Equal(0, NativeEnvironment.Unset(ComposeTable.Variable));
            else
                Assert.Equal(0, NativeEnvironment.Set(ComposeTable.Variable, before));

            Assert.Equal(set, ComposeTable.SkipForNoTextInput());

            Assert.Equal(after, NativeEnvironment.Get(ComposeTable.Variable));
        }
        finally
        {
            if (saved is null)
                NativeEnvironment.Unset(ComposeTable.Variable);
            else
                NativeEnvironment.Set(ComposeTable.Variable, saved);
        }
    }
}
