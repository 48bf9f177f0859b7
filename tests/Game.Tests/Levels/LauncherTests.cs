/*
 * Runs the game in-process through GameLauncher.Run, as the command line would, and checks exit
 * codes, log and error output; the last tests call LaunchOptions.TryParse alone. RunHeadless gives
 * each run its own data folder and reset match state, then returns the log without its
 * clock-dependent parts, so that two runs can be compared line by line. Console.Error and the
 * match state are shared by the process, so the tests restore or reset them.
 */
using Bounceline.Engine.Storage;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

[Collection(MatchCollection.Name)]
public sealed partial class LauncherTests
{
    private static string[] RunHeadless(params string[] args)
    {
        // A new folder for each run keeps stored progress of one run from choosing the level of
        // the next.
        var dir = Path.Combine(Path.GetTempPath(), "bounceline-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            MatchHost.ResetProcessState();
            var exit = GameLauncher.Run([.. args, "--data-dir", dir]);
            Assert.Equal(0, exit);
            Assert.True(File.Exists(Path.Combine(dir, DataPaths.PreferencesFileName)) || File.Exists(Path.Combine(dir, DataPaths.LogFileName)));
            // without the time of day each line starts with (the later lines of a message have none),
            // nor the start-up time, which is the machine's, not the game's
            return [.. File.ReadAllLines(Path.Combine(dir, DataPaths.LogFileName)).Select(static l => TimeOfDay().IsMatch(l) ? l[13..] : l)
                .Where(static l => !l.StartsWith("First headless frame ", StringComparison.Ordinal))];
        }
        finally
        {
            // The folder may be missing if the run failed early; deleting it then would throw and
            // hide the real failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Matches exactly 13 characters, such as "12:34:56.789 ", the length that RunHeadless cuts
    /// off; change both together.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d\d ")]
    private static partial System.Text.RegularExpressions.Regex TimeOfDay();

    // offline: the SDK's exchanges with a server follow real time, the match does not
    [Fact]
    public void Headless_autoplay_run_for_60_seconds_exits_0_and_repeats_exactly_with_the_same_seed()
    {
        var first = RunHeadless("--headless", "--autoplay", "--seconds", "60", "--seed", "3", "--offline");
        var second = RunHeadless("--headless", "--autoplay", "--seconds", "60", "--seed", "3", "--offline");

        Assert.Equal(first, second);
        Assert.Contains(first, l => l.Contains("seed 3", StringComparison.Ordinal));
        // 3600 frames in 60.00 s is a fixed 60 frames per second of game time, whatever the speed
        // of the machine.
        Assert.Contains(first, l => l.Contains("Quit after 3600 frames, 60.00 s of game time", StringComparison.Ordinal));
        // Asks for a logged win, so that two equal logs of a match without a result do not pass.
        Assert.Contains(first, l => l.EndsWith(" win", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_seed_plays_another_game()
    {
        // At 60 frames per second, 900 frames are 15 s of play.
        var a = RunHeadless("--headless", "--autoplay", "--frames", "900", "--seed", "3", "--offline");
        var b = RunHeadless("--headless", "--autoplay", "--frames", "900", "--seed", "4", "--offline");

        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "1.5")]
    [InlineData("--seed", "x")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--bench", "fast")]
    [InlineData("--quality", "0")]
    [InlineData("--quality", "11")]
    [InlineData("--size", "1920")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "1920x")]
    public void Bad_option_values_exit_with_code_2(params string[] args)
    {
        MatchHost.ResetProcessState();
        var error = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // The option under test comes first, so a lone "--data-dir" is followed by
            // "--headless", which must not be taken as its value.
            Assert.Equal(2, GameLauncher.Run([.. args, "--headless"]));
        }
        finally
        {
            // Restored before the assertions, as the error writer belongs to the whole process and
            // captured is disposed at the end of the test.
            Console.SetError(error);
        }
        Assert.Contains(args[0], captured.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage:", captured.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Options_are_read_as_given()
    {
        Assert.True(LaunchOptions.TryParse(["--headless", "--autoplay", "--seconds", "2.5", "--seed", "-7", "--level", "12", "--offline", "--data-dir", "d"], out var o, out _));
        // Compares the whole options object, so an option that was not given must keep its
        // default. The seed -7 also shows that a leading dash does not always mean an option.
        Assert.Equal(new LaunchOptions { Headless = true, Autoplay = true, Seconds = 2.5, Seed = -7, Level = 12, Offline = true, DataDir = "d" }, o);
    }

    [Fact]
    public void The_game_reads_a_window_size()
    {
        // The parser's error is passed as the assertion's message and explains a failed parse.
        Assert.True(LaunchOptions.TryParse(["--size", "1920x1080"], out var o, out var error), error);
        Assert.Equal((1920, 1080), o.Size);
    }
}
