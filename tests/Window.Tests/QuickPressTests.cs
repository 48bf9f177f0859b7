namespace Bounceline.Window.Tests;

/// <summary>Keys pressed and released faster than the game draws frames, sent to a real window under a virtual display.</summary>
public sealed class QuickPressTests
{
    [Fact]
    public async Task Five_quick_screenshot_presses_save_five_screenshots()
    {
        var xvfb = TestGame.FindOnPath("xvfb-run");
        var xdotool = TestGame.FindOnPath("xdotool");
        // like the smoke test, this must run: .ci/run installs both
        Assert.True(xvfb is not null && xdotool is not null, "xvfb-run and xdotool are needed; install xvfb xauth xdotool (.ci/run does).");
        var game = string.Join(' ', TestGame.GameCommand().Select(static part => $"'{part}'"));
        var work = Directory.CreateTempSubdirectory("bounceline-presses-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            // each press and its release 2 ms apart: both fall between two frames
            var script = string.Join("\n",
                $"{game} --seconds 10 --level 2 --data-dir '{data}' &",
                "xdotool search --sync --name Bounceline > /dev/null",
                "sleep 1",
                "xdotool mousemove 640 360",
                "sleep 0.3",
                "xdotool key --delay 2 F2 F2 F2 F2 F2",
                "wait");
            var (exitCode, output) = await TestGame.RunUnderXvfbAsync(xvfb!, work.FullName, "sh", "-c", script);
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            var saved = output.Split('\n').Count(static line => line.Contains("Screenshot saved", StringComparison.Ordinal));
            Assert.True(saved == 5, $"{saved} screenshots saved of 5 presses:\n{output}");
            Assert.Equal(5, Directory.GetFiles(data, "screenshot-*.png").Length);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
