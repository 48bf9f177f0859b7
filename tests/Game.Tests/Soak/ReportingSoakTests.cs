using System.Globalization;
using Xunit.Abstractions;

namespace Bounceline.Tests.Soak;

public sealed class ReportingSoakTests(ITestOutputHelper output)
{
    /// <summary>Game minutes of the run; BOUNCELINE_SOAK_GAME_MINUTES sets a longer one.</summary>
    private static double GameMinutes =>
        double.TryParse(Environment.GetEnvironmentVariable("BOUNCELINE_SOAK_GAME_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) && minutes > 0
            ? minutes
            : 4;

    [Fact]
    public async Task Under_a_failing_server_with_pauses_and_restarts_every_step_and_second_arrives_once()
    {
        var result = await ReportingSoak.RunAsync(new SoakOptions { GameMinutes = GameMinutes });
        var report = result.Report();
        output.WriteLine(report);
        // the figures also go beside the run's folder, where a long run from the command line finds them
        await File.WriteAllTextAsync(result.Folder + "-report.txt", report);

        Assert.True(result.Faults.Values.Sum() > 0, report);
        Assert.True(result.Runs[1].Kill is { Killed: true }, report);
        Assert.True(result.Runs[2].Kill is { Killed: true }, report);
        Assert.True(result.GameStops().Count > 0, report);
        Assert.Empty(result.Problems());
        try
        {
            Directory.Delete(result.Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
