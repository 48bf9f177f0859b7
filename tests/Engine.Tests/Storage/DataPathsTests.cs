/*
 * Checks that DataPaths.TryPrepare creates a usable folder without leaving anything in it, and
 * otherwise returns false with a readable reason. Each test works below its own random temporary
 * folder, which Dispose removes.
 */
using Bounceline.Engine.Storage;

namespace Bounceline.Engine.Tests.Storage;

public sealed class DataPathsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("new")]
    [InlineData("new/and/deeper")]
    [InlineData("")]
    public void A_usable_folder_is_made_and_left_as_it_was(string folder)
    {
        // Made beforehand so that the empty row, which combines to _dir itself, tests a folder
        // that already exists.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, folder);

        Assert.True(DataPaths.TryPrepare(path, out var why), why);

        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    /// <summary>
    /// When the file sits higher up the path, the reason must name it, "taken", and not the deepest
    /// folder asked for.
    /// </summary>
    [Theory]
    [InlineData("taken", "it is a file, not a folder")]
    [InlineData("taken/below/deeper", "taken is a file, not a folder")]
    public void A_file_in_the_way_is_named(string folder, string reason)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "taken"), "x");

        Assert.False(DataPaths.TryPrepare(Path.Combine(_dir, folder), out var why));

        Assert.EndsWith(reason, why, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(Path.Combine(_dir, "taken")));
    }

    [Theory]
    [InlineData("/proc/bounceline", "it cannot be made (")]
    [InlineData("/proc", "nothing can be written in it (")]
    public void A_folder_the_system_keeps_for_itself_is_refused(string folder, string reason)
    {
        // /proc exists only on Linux; elsewhere the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        Assert.False(DataPaths.TryPrepare(folder, out var why));
        Assert.StartsWith(reason, why, StringComparison.Ordinal);
    }
}
