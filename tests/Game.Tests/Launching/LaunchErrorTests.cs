using System.Text.RegularExpressions;
using Bounceline.Testing;

namespace Bounceline.Tests.Launching;

/// <summary>How the real executable answers a command line or a machine it cannot run on: what it says and its exit code.</summary>
public sealed class LaunchErrorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-launch-error-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_says_what_every_option_does_and_exits_0_without_starting_the_game(string flag)
    {
        var run = await BuiltGame.RunAsync(["--headless", flag, "--data-dir", _dir]);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Error);
        var options = Regex.Matches(LaunchOptions.Usage, "--[a-z-]+").Select(static m => m.Value).Distinct().ToList();
        Assert.NotEmpty(options);
        foreach (var option in options)
            Assert.Matches("(?m)^  " + Regex.Escape(option) + @"[ A-Z\[\]]*  [a-z]", run.Out);
        Assert.False(Directory.Exists(_dir), "help started the game");
    }

    /// <summary>
    /// Data folders no game can use, made under the test's folder (or system folders that take no files), with what the
    /// message gives as the reason; for a headless run, the window and the window's benchmark.
    /// </summary>
    public static TheoryData<string, string, string> UnusableDataFolders()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var mode in new[] { "headless", "window", "bench" })
        {
            rows.Add("a file", "it is a file, not a folder", mode);
            rows.Add("a file/below", "is a file, not a folder", mode);
            if (OperatingSystem.IsLinux())
            {
                rows.Add("/proc/bounceline", "it cannot be made", mode);
                rows.Add("/proc", "nothing can be written in it", mode);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public async Task A_data_folder_that_cannot_hold_the_game_s_data_is_named_in_one_line_and_exits_2(string folder, string reason, string mode)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "a file"), "not a folder");
        var path = Path.IsPathRooted(folder) ? folder : Path.Combine(_dir, folder);
        string[] args = mode switch
        {
            "headless" => ["--headless", "--frames", "3", "--data-dir", path],
            "bench" => ["--frames", "3", "--data-dir", path],
            _ => ["--frames", "3", "--data-dir", path],
        };

        // the folder is looked at before the display, so the window's cases need none
        var run = await BuiltGame.RunAsync(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            assembly: mode == "bench" ? BuiltGame.Built(Path.Combine("bench", "Bounceline.WindowBench"), "Bounceline.WindowBench.dll") : null);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The data folder {path} cannot be used: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("--data-dir", line, StringComparison.Ordinal);
        Assert.DoesNotContain("exception", run.All, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>No display at all, and a display that is named but not there.</summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":98765", "the display :98765 cannot be opened")]
    public async Task The_window_without_a_display_says_it_needs_one_and_that_headless_runs_without_and_exits_2(string? display, string reason)
    {
        // the window opens on an X display only on Linux and the like
        if (!OperatingSystem.IsLinux())
            return;
        var run = await BuiltGame.RunAsync(["--frames", "3", "--data-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("needs a desktop or a virtual display", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("--headless runs the game without one", line, StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", run.All, StringComparison.Ordinal);
        // nothing started: no log, no preferences
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task A_bad_option_points_to_help_and_exits_2()
    {
        var run = await BuiltGame.RunAsync(["--bogus"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Unknown option: --bogus", run.Error, StringComparison.Ordinal);
        Assert.Contains("--help", run.Error, StringComparison.Ordinal);
    }
}
