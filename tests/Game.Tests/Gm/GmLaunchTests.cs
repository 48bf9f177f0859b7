/*
 * Runs the whole game headless inside the test process and judges it by its log file and by
 * whether the GM server's database appears in the data folder. RunHeadless resets the process-wide
 * state, starts the launcher on the test's temporary folder, demands exit code 0 and returns the
 * log lines. Sharing the match collection keeps these runs from overlapping with its other test
 * classes, which xUnit runs one after another.
 */
using System.Globalization;
using Bounceline.Engine.Storage;
using Bounceline.Gm;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Gm;

[Collection(MatchCollection.Name)]
public sealed class GmLaunchTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bounceline-gm-launch-");

    private string[] RunHeadless(params string[] args)
    {
        // Has to come before the launch, because earlier tests ran in this same process and their
        // state would carry over.
        MatchHost.ResetProcessState();
        Assert.Equal(0, GameLauncher.Run([.. args, "--data-dir", _dir.FullName]));
        return File.ReadAllLines(Path.Combine(_dir.FullName, DataPaths.LogFileName));
    }

    [Fact]
    public void Offline_the_sdk_waits_for_a_network_uses_stored_settings_and_the_controller_still_reports_itself_initialized()
    {
        var log = RunHeadless("--headless", "--seconds", "3", "--offline");
        // Lines are matched by their ends because each one in the file starts with a prefix. No GM
        // option is passed, so these values come from gm.json.
        Assert.Contains(log, l => l.EndsWith("GM configuration: game id 1, secret key set, server the GM server embedded in the game (from gm.json)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("GM SDK status: WaitingToConnectInternet", StringComparison.Ordinal));
        // the post-initialization steps ran: the controller is initialized, the facade is not
        Assert.Contains(log, l => l.EndsWith("[TovGmController] : Tovra GM is not initialized yet!", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("GM server embedded in the game: dashboard", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("bounceline-development-secret", StringComparison.Ordinal));
        // The database file is the trace the embedded server leaves, so its absence shows that the
        // server did not start offline.
        Assert.False(File.Exists(Path.Combine(_dir.FullName, "gm-server.db")));
    }

    [Fact]
    public void Game_id_0_from_the_command_line_leaves_the_sdk_unconfigured_and_the_game_plays_on()
    {
        var log = RunHeadless("--headless", "--seconds", "3", "--gm-game-id", "0", "--offline");
        Assert.Contains(log, l => l.EndsWith("[TovGm] : Please change default gameId to a valid value!", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Boot: level 1, scene 1", StringComparison.Ordinal));
        // The status line is missing only because the id is 0; the offline run above, with id 1,
        // does log one.
        Assert.DoesNotContain(log, l => l.Contains("GM SDK status", StringComparison.Ordinal));
    }

    /// <summary>
    /// With one frame the game quits before the server's start, so no database may exist; with two
    /// the start has begun, and the database must be there once the stop is complete.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public async Task The_embedded_server_starts_with_the_second_frame_and_a_game_that_quits_before_it_stops_at_once(int frames, bool served)
    {
        // Port 0 lets the system pick a free port, so a port already in use cannot fail the test.
        var log = RunHeadless("--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--gm-port", "0");
        // as the program does before it ends; a stop that waited for a start never begun would hang here
        await EmbeddedGmServer.WhenAllStopped().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(served, File.Exists(Path.Combine(_dir.FullName, "gm-server.db")));
        Assert.DoesNotContain(log, l => l.Contains("did not start", StringComparison.Ordinal));
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
