using System.Diagnostics;
using System.Globalization;

namespace Bounceline.Window.Tests;

/// <summary>Finds the built game and the tools that run it under a virtual display.</summary>
internal static class TestGame
{
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// The command that starts the game: the published executable BOUNCELINE_TEST_GAME names (the
    /// download, as CI tests it), or else the built assembly through dotnet.
    /// </summary>
    public static string[] GameCommand()
    {
        if (Environment.GetEnvironmentVariable("BOUNCELINE_TEST_GAME") is { Length: > 0 } published)
        {
            Assert.True(File.Exists(published), $"BOUNCELINE_TEST_GAME names {published}, which is not there");
            return [published];
        }
        return ["dotnet", FindGame()];
    }

    /// <summary>The game's assembly built in the same configuration as this test.</summary>
    public static string FindGame() => FindBuilt(Path.Combine("src", "Game"), "Bounceline.dll");

    /// <summary>The window benchmark's assembly built in the same configuration as this test.</summary>
    public static string FindBench() => FindBuilt(Path.Combine("bench", "Bounceline.WindowBench"), "Bounceline.WindowBench.dll");

    private static string FindBuilt(string project, string assembly)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Release"; // bin/<configuration>/<framework>/
        var framework = here.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bounceline.slnx")))
            {
                var dll = Path.Combine(dir.FullName, project, "bin", configuration, framework, assembly);
                Assert.True(File.Exists(dll), $"{assembly} is not built at {dll}");
                return dll;
            }
        }
        throw new InvalidOperationException("The repository root (Bounceline.slnx) was not found above " + here.FullName);
    }

    /// <summary>Runs a command under a virtual display of 1280 × 720 and waits, at most 3 minutes, for its exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunUnderXvfbAsync(string xvfb, string workDir, params string[] command)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        // -a looks for a free display from -n on; from a random one, runs started at once do not race for the same
        foreach (var arg in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24" }.Concat(command))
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
        return (process.ExitCode, await stdout + await stderr);
    }
}
