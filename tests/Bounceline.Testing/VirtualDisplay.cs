using System.Diagnostics;
using System.Globalization;

namespace Bounceline.Testing;

/// <summary>Runs a command under a virtual display (xvfb-run), for the tests of a real window.</summary>
public static class VirtualDisplay
{
    /// <summary>The first file of that name on the PATH, or null.</summary>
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

    /// <summary>Runs a command under a virtual display of 1280 × 720 and waits, at most 3 minutes, for its exit code and output.</summary>
    public static Task<(int ExitCode, string Output)> RunAsync(string xvfb, string workDir, params string[] command) =>
        RunAsync(xvfb, workDir, TimeSpan.FromMinutes(3), command);

    /// <summary>As above, waiting at most <paramref name="limit"/>.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(string xvfb, string workDir, TimeSpan limit, params string[] command)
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
            Assert.Fail($"The game did not quit within {limit.TotalMinutes:0.#} minutes.");
        }
        return (process.ExitCode, await stdout + await stderr);
    }
}
