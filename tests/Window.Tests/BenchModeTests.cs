namespace Bounceline.Window.Tests;

/// <summary>The game's bench mode runs to its report in a real window; its figures are the bench's to judge, not a test's.</summary>
public sealed class BenchModeTests
{
    [Theory]
    [InlineData(new[] { "--bench", "--level", "1", "--frames", "20" }, new[] { "window-levels:", "level 1 ", "level 1 F3", "debug view", "draws", "B/frame" })]
    [InlineData(new[] { "--bench", "demo", "--frames", "20" }, new[] { "window-demo:", "demo ", "bare raylib", "demo / bare frame time" })]
    public async Task The_bench_runs_to_its_report(string[] args, string[] expected)
    {
        var xvfb = TestGame.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed (.ci/run installs it).");
        var work = Directory.CreateTempSubdirectory("bounceline-bench-");
        try
        {
            var (exitCode, output) = await TestGame.RunUnderXvfbAsync(xvfb!, work.FullName,
                ["dotnet", TestGame.FindGame(), .. args, "--data-dir", Path.Combine(work.FullName, "data")]);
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
}
