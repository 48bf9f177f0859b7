using Bounceline.Testing;

namespace Bounceline.Window.Tests;

/// <summary>The built game and the virtual display, as this project's tests name them (see <see cref="BuiltGame"/> and <see cref="VirtualDisplay"/>).</summary>
internal static class TestGame
{
    public static string? FindOnPath(string name) => VirtualDisplay.FindOnPath(name);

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
    public static string FindGame() => BuiltGame.Assembly;

    /// <summary>The window benchmark's assembly built in the same configuration as this test.</summary>
    public static string FindBench() => BuiltGame.Built(Path.Combine("bench", "Bounceline.WindowBench"), "Bounceline.WindowBench.dll");

    public static Task<(int ExitCode, string Output)> RunUnderXvfbAsync(string xvfb, string workDir, params string[] command) =>
        VirtualDisplay.RunAsync(xvfb, workDir, command);

    public static Task<(int ExitCode, string Output)> RunUnderXvfbAsync(string xvfb, string workDir, TimeSpan limit, params string[] command) =>
        VirtualDisplay.RunAsync(xvfb, workDir, limit, command);
}
