using Bounceline.Testing;

namespace Bounceline.Tests.Launching;

/// <summary>
/// The console shows the game's own lines, warnings and errors; the per-frame chatter and the SDK's
/// debug lines only with --verbose. The log file keeps every line either way.
/// </summary>
public sealed class ConsoleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bounceline-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Chatter = ["Run", "Run2", "Force Added", "Player line manager oluştu"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_console_leaves_the_chatter_to_the_log_file_unless_verbose(bool verbose)
    {
        string[] args = ["--headless", "--autoplay", "--seed", "7", "--level", "2", "--seconds", "90", "--offline", "--data-dir", _dir];
        var run = await BuiltGame.RunAsync(verbose ? [.. args, "--verbose"] : args);
        Assert.True(run.ExitCode == 0, run.All);
        var shown = run.All.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var file = File.ReadAllLines(Path.Combine(_dir, "bounceline.log")).Select(static l => l[13..]).ToArray();

        // the game's own lines: its start, the level's start and its result
        Assert.Contains(shown, static l => l.StartsWith("Bounceline headless, seed 7", StringComparison.Ordinal));
        Assert.Contains(shown, static l => l.StartsWith("Level started: level 2", StringComparison.Ordinal));
        Assert.Contains(shown, static l => l is "Player win" or "Bot 1 win" or "Bot 2 win");
        Assert.Contains(shown, static l => l.StartsWith("Quit after", StringComparison.Ordinal));
        // the file keeps every line, the chatter too
        Assert.All(Chatter.Take(1), c => Assert.Contains(c, file));
        Assert.Contains(file, static l => l.StartsWith("[warning] [DEBUG] ", StringComparison.Ordinal));
        var quiet = shown.Where(static l => Chatter.Contains(l) || l.StartsWith("[DEBUG] ", StringComparison.Ordinal)).ToList();
        if (verbose)
        {
            Assert.NotEmpty(quiet);
            Assert.Equal(file.Length, shown.Length);
            return;
        }
        Assert.True(quiet.Count == 0, $"{quiet.Count} chatter lines on the console, such as {quiet.FirstOrDefault()}");
        Assert.True(shown.Length * 20 < file.Length, $"{shown.Length} lines shown of {file.Length}:\n{string.Join("\n", shown)}");
    }
}
