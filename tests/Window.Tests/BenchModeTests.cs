/*
 * Checks the benchmark from two sides: as a separate process under a virtual display, judged by
 * its exit code and report text, and in process through BenchOptions.TryParse. Only the first
 * needs xvfb-run; the parsing tests open no window.
 */
namespace Bounceline.Window.Tests;

/// <summary>The window benchmark runs to its report in a real window; its figures are the bench's to judge, not a test's.</summary>
public sealed class BenchModeTests
{
    /// <summary>
    /// The expected strings are fragments that must each occur somewhere in the output; their order
    /// is not checked.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "1", "--frames", "20" }, new[] { "window-levels:", "level 1 ", "level 1 F3", "debug view", "draws", "B/frame" })]
    [InlineData(new[] { "demo", "--frames", "20" }, new[] { "window-demo:", "demo ", "bare raylib", "demo / bare frame time" })]
    public async Task The_bench_runs_to_its_report(string[] args, string[] expected)
    {
        var xvfb = TestGame.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed (.ci/run installs it).");
        // Each run gets its own directory, which also holds its game data, so runs cannot affect
        // one another. The finally block removes it even when an assertion fails.
        var work = Directory.CreateTempSubdirectory("bounceline-bench-");
        try
        {
            var (exitCode, output) = await TestGame.RunUnderXvfbAsync(xvfb!, work.FullName,
                ["dotnet", TestGame.FindBench(), .. args, "--data-dir", Path.Combine(work.FullName, "data")]);
            // 1 is a missed goal, which a loaded machine may well give
            Assert.True(exitCode is 0 or 1, $"exit code {exitCode}:\n{output}");
            foreach (var text in expected)
                Assert.Contains(text, output, StringComparison.Ordinal);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Null means that the option was not given, and with no mode word the mode is "levels". The
    /// --size value only has to parse, as the assertion does not compare it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "levels", null, null, null)]
    [InlineData(new[] { "--level", "7" }, "levels", 7, null, null)]
    [InlineData(new[] { "demo", "--frames", "300" }, "demo", null, 300, null)]
    [InlineData(new[] { "bare", "--frames", "50" }, "bare", null, 50, null)]
    [InlineData(new[] { "levels", "--quality", "4", "--size", "1920x1080" }, "levels", null, null, 4)]
    public void The_bench_reads_its_mode_with_the_game_options(string[] args, string mode, int? level, int? frames, int? quality)
    {
        Assert.True(WindowBench.BenchOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal((mode, level, frames, quality), (o.Mode, o.Game.Level, o.Game.Frames, o.Quality));
    }

    /// <summary>
    /// In turn: an unknown mode, quality 0 and 11, an option without its value, zero frames, and a
    /// mode given twice.
    /// </summary>
    [Theory]
    [InlineData("fast")]
    [InlineData("--quality", "0")]
    [InlineData("--quality", "11")]
    [InlineData("--quality")]
    [InlineData("--frames", "0")]
    [InlineData("demo", "demo")]
    public void Bad_bench_options_are_refused_by_name(params string[] args)
    {
        Assert.False(WindowBench.BenchOptions.TryParse(args, out _, out var error));
        // Any message will do here; its wording is not compared.
        Assert.NotEmpty(error);
    }
}
