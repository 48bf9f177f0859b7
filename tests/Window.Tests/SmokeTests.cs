using System.Diagnostics;
using System.Globalization;

namespace Bounceline.Window.Tests;

/// <summary>Starts the built game in a real window under a virtual display and checks what it drew.</summary>
public sealed class SmokeTests
{
    [Theory]
    [InlineData("--frames", "120")]
    [InlineData("--seconds", "2")]
    public async Task Game_boots_into_level_1_under_a_virtual_display_and_saves_a_real_screenshot_whichever_limit_ends_the_run(string limit, string value)
    {
        var xvfb = FindOnPath("xvfb-run");
        // the smoke test must run, never skip: a missing display server is a broken machine
        Assert.True(xvfb is not null, "xvfb-run is not installed; install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 fonts-dejavu-core (.ci/run does).");
        var game = FindGame();
        var work = Directory.CreateTempSubdirectory("bounceline-smoke-");
        try
        {
            var shot = Path.Combine(work.FullName, "last.png");
            var data = Path.Combine(work.FullName, "data");
            var start = new ProcessStartInfo(xvfb!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = work.FullName,
            };
            // -a looks for a free display from -n on; from a random one, runs started at once do not race for the same
            foreach (var arg in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", "dotnet", game, limit, value, "--screenshot", shot, "--data-dir", data })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The game did not quit within 3 minutes.");
            }
            var output = await stdout + await stderr;
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{output}");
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

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The game's assembly built in the same configuration as this test.</summary>
    private static string FindGame()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Release"; // bin/<configuration>/<framework>/
        var framework = here.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bounceline.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Game", "bin", configuration, framework, "Bounceline.dll");
                Assert.True(File.Exists(dll), $"the game is not built at {dll}");
                return dll;
            }
        }
        throw new InvalidOperationException("The repository root (Bounceline.slnx) was not found above " + here.FullName);
    }
}
