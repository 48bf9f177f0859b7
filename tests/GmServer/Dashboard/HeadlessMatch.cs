using System.Diagnostics;
using System.Globalization;

namespace Bounceline.GmServer.Tests.Dashboard;

/// <summary>
/// The game run headless with its autopilot, hosting the GM server in its own process with the
/// database in <see cref="DataFolder"/>: what a player's machine reports, without a window.
/// </summary>
public sealed class HeadlessMatch
{
    private HeadlessMatch(string dataFolder, string log)
    {
        DataFolder = dataFolder;
        Log = log;
    }

    public string DataFolder { get; }

    /// <summary>What the game wrote to its standard output.</summary>
    public string Log { get; }

    /// <param name="trackerUrl">A server for the game to report to; without one it hosts its own.</param>
    public static async Task<HeadlessMatch> PlayAsync(string dataFolder, int seed, int gameSeconds, string? trackerUrl = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] server = trackerUrl is null
            ? ["--gm-port", "0"]
            : ["--gm-url", trackerUrl, "--gm-game-id", "1", "--gm-secret", RunningServer.Secret];
        foreach (var arg in new[]
        {
            FindGame(), "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", gameSeconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataFolder,
        }.Concat(server))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // a guard against a hung game, not a speed goal: on a loaded machine a match takes its time
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the headless match did not end within ten minutes");
        }
        var log = await output + await errors;
        Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}:\n{log}");
        return new HeadlessMatch(dataFolder, log);
    }

    private static string FindGame()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Release"; // bin/<configuration>/<framework>/
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bounceline.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Game", "bin", configuration, here.Name, "Bounceline.dll");
                Assert.True(File.Exists(dll), $"the game is not built at {dll}");
                return dll;
            }
        }
        throw new InvalidOperationException("The repository root (Bounceline.slnx) was not found above " + here.FullName);
    }
}
