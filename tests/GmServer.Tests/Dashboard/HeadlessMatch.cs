using System.Globalization;
using Bounceline.Testing;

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
        string[] server = trackerUrl is null
            ? ["--gm-port", "0"]
            : ["--gm-url", trackerUrl, "--gm-game-id", "1", "--gm-secret", RunningServer.Secret];
        var run = await BuiltGame.RunAsync(new[]
        {
            "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", gameSeconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataFolder, "--verbose",
        }.Concat(server), limit: TimeSpan.FromMinutes(10)); // a guard against a hung game, not a speed goal
        var log = run.All;
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{log}");
        return new HeadlessMatch(dataFolder, log);
    }
}
