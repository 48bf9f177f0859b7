using System.Text.RegularExpressions;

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
        var run = await GameProcess.RunAsync(["--headless", flag, "--data-dir", _dir]);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Error);
        var options = Regex.Matches(LaunchOptions.Usage, "--[a-z-]+").Select(static m => m.Value).Distinct().ToList();
        Assert.NotEmpty(options);
        foreach (var option in options)
            Assert.Matches("(?m)^  " + Regex.Escape(option) + @"[ A-Z\[\]]*  [a-z]", run.Out);
        Assert.False(Directory.Exists(_dir), "help started the game");
    }

    [Fact]
    public async Task A_bad_option_points_to_help_and_exits_2()
    {
        var run = await GameProcess.RunAsync(["--bogus"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Unknown option: --bogus", run.Error, StringComparison.Ordinal);
        Assert.Contains("--help", run.Error, StringComparison.Ordinal);
    }
}
