namespace Bounceline.Window.Tests;

/// <summary>Starts the built game in a real window under a virtual display and checks what it drew.</summary>
public sealed class SmokeTests
{
    [Theory]
    [InlineData("--frames", "120")]
    [InlineData("--seconds", "2")]
    public async Task Game_boots_into_level_1_under_a_virtual_display_and_saves_a_real_screenshot_whichever_limit_ends_the_run(string limit, string value)
    {
        var xvfb = TestGame.FindOnPath("xvfb-run");
        // the smoke test must run, never skip: a missing display server is a broken machine
        Assert.True(xvfb is not null, "xvfb-run is not installed; install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 fonts-dejavu-core (.ci/run does).");
        var game = TestGame.GameCommand();
        var work = Directory.CreateTempSubdirectory("bounceline-smoke-");
        try
        {
            var shot = Path.Combine(work.FullName, "last.png");
            var data = Path.Combine(work.FullName, "data");
            var (exitCode, output) = await TestGame.RunUnderXvfbAsync(xvfb!, work.FullName, [.. game, limit, value, "--screenshot", shot, "--data-dir", data, "--gm-port", "0"]);
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{output}");

            var png = PngFile.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // a lit scene with text has thousands of colours; a blank or flat frame has one or a few
            Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours in the frame");
            Assert.Contains("Screenshot saved", output, StringComparison.Ordinal);
            // a fresh data folder: the boot scene goes on to the first level, the tutorial
            Assert.Contains("Boot: level 1, scene 1", output, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "bounceline.log")), "the log goes to the data folder");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
