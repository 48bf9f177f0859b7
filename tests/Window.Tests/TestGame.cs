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

    /// <summary>The game's assembly built in the same configuration as this test.</summary>
    public static string FindGame()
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

    /// <summary>Runs a command under a virtual display of 1280 × 720 and waits, at most 3 minutes, for its exit code and output.</summary>
    public static Task<(int ExitCode, string Output)> RunUnderXvfbAsync(string xvfb, string workDir, params string[] command) =>
        RunUnderXvfbAsync(xvfb, workDir, TimeSpan.FromMinutes(3), command);

    /// <summary>As above, waiting at most <paramref name="limit"/>.</summary>
    public static async Task<(int ExitCode, string Output)> RunUnderXvfbAsync(string xvfb, string workDir, TimeSpan limit, params string[] command)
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
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not quit within {limit.TotalMinutes:0} minutes.");
        }
        return (process.ExitCode, await stdout + await stderr);
    }
}
