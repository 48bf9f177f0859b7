using System.Globalization;
using System.Text.Json;
using Bounceline.GmServer.Hosting;
using Bounceline.GmServer.Tests.Dashboard;
using Bounceline.GmServer.Tests.Store;
using Xunit.Abstractions;

namespace Bounceline.GmServer.Tests.Hosting;

/// <summary>
/// Headless games with autoplay, each an installation of its own, report through two server
/// nodes sharing one PostgreSQL database; one node is stopped in the middle of the run and
/// started again on its port. Afterwards the database is held against what the nodes accepted.
/// </summary>
public sealed class MultiNodeRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Installations = 4;

    private PostgresSchemaScope _database = null!;
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-multi-node-").FullName;
    private readonly List<GmServerHandle> _nodes = [];

    public async Task InitializeAsync() => _database = await PostgresSchemaScope.CreateAsync();

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
            await node.DisposeAsync();
        await _database.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a game's file still open; the folder is temporary
        }
    }

    private async Task<GmServerHandle> StartNodeAsync(int port = 0)
    {
        var node = await GmServerHost.StartAsync(new GmServerOptions
        {
            Port = port,
            PortAttempts = 1,
            PostgresConnectionString = _database.ConnectionString,
            RecentRequestCount = 100_000,
            Log = (_, _) => { },
        });
        _nodes.Add(node);
        return node;
    }

    private string Installation(int i) => Path.Combine(_folder, "installation-" + i.ToString(CultureInfo.InvariantCulture));

    private static string DeviceIdOf(string dataFolder)
    {
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "preferences.json")));
        return preferences.RootElement.GetProperty("gmDeviceId").GetProperty("s").GetString()!;
    }

    /// <summary>
    /// A fresh installation on a machine of its own: the device id the SDK would have derived
    /// from that machine, stored where it keeps it (on one machine every installation shares one).
    /// </summary>
    private string NewInstallation(int i)
    {
        var folder = Installation(i);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["gmDeviceId"] = new Dictionary<string, string> { ["s"] = $"multi-node-machine-{i}" } }));
        return folder;
    }

    [Fact]
    public async Task A_node_stopped_and_started_again_mid_run_loses_and_doubles_nothing()
    {
        var a = await StartNodeAsync();
        var b = await StartNodeAsync();
        var urls = new[] { a.TrackerUrl, b.TrackerUrl };

        // first runs: installations spread over both nodes; node A stops a few seconds in and
        // comes back on its port a few seconds later
        var firstRuns = Enumerable.Range(0, Installations)
            .Select(i => HeadlessMatch.PlayAsync(NewInstallation(i), seed: 20 + i, gameSeconds: 2400, trackerUrl: urls[i % 2]))
            .ToList();
        // the stop comes once the games report to node A, so that it cuts into their traffic
        var reporting = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (a.Requests.AddedSinceStart("updatePlayerProgress") == 0 && DateTime.UtcNow < reporting && !firstRuns.All(r => r.IsCompleted))
            await Task.Delay(50);
        var acceptedBeforeStop = a.Requests.AddedSinceStart("updatePlayerProgress");
        var port = a.Port;
        await a.DisposeAsync();
        await Task.Delay(TimeSpan.FromSeconds(3));
        var restarted = await StartNodeAsync(port);
        await Task.WhenAll(firstRuns);
        // second runs of the same installations, each on the other node
        var secondUrls = new[] { b.TrackerUrl, restarted.TrackerUrl };
        await Task.WhenAll(Enumerable.Range(0, Installations)
            .Select(i => HeadlessMatch.PlayAsync(Installation(i), seed: 40 + i, gameSeconds: 600, trackerUrl: secondUrls[i % 2])));

        var totals = await b.Store.GetTotalsAsync(1);
        long Accepted(string endpoint) => _nodes.Sum(n => n.Requests.AddedSinceStart(endpoint));
        var acceptedSteps = Accepted("updatePlayerProgress");
        // a keyed upload stored by a request whose answer was lost is answered as a repeat later, adding nothing
        var unansweredSteps = _nodes.Sum(n => n.Requests.AddedUnansweredSinceStart("updatePlayerProgress"));
        var acceptedEntries = Accepted("updateSessionData");
        var initializes = _nodes.Sum(n => n.Requests.Counts().Where(c => c.Endpoint == "initialize" && c.StatusCode == 200).Sum(c => c.Count));
        var devices = Enumerable.Range(0, Installations).Select(i => DeviceIdOf(Installation(i))).ToList();
        var strangers = await _database.ScalarAsync<long>(
            """
            SELECT (SELECT COUNT(*) FROM progress_steps s WHERE NOT EXISTS (SELECT 1 FROM players p WHERE p.id = s.player_id))
                + (SELECT COUNT(*) FROM session_entries e WHERE NOT EXISTS (SELECT 1 FROM players p WHERE p.id = e.player_id))
            """);
        // entries stored by a request whose answer the client never saw: not among the accepted,
        // and counted once more as a repeat when the client sends them again
        var lostEntries = await _database.ScalarAsync<long>(
            "SELECT COALESCE(SUM(items), 0) FROM lost_answers WHERE endpoint = 'updateSessionData'");
        output.WriteLine($"initializes answered {initializes}; players {totals.Players}; progress steps accepted {acceptedSteps}, stored unanswered {unansweredSteps}, stored {totals.ProgressSteps}, "
            + $"stored twice after a lost answer {totals.LostProgressSteps}; session entries accepted {acceptedEntries}, stored {totals.SessionEntries}, "
            + $"stored with a lost answer {lostEntries}, "
            + $"repeats {totals.RepeatedSessionEntries}, acknowledged {totals.AcknowledgedSessionEntries}; requests on the restarted node {restarted.Requests.Counts().Sum(c => c.Count)}; steps node A accepted before its stop {acceptedBeforeStop}");

        // every installation kept its player: one per device id, however many runs and nodes
        Assert.Equal(Enumerable.Range(0, Installations).Select(i => $"multi-node-machine-{i}"), devices);
        Assert.Equal(Installations, totals.Players);
        Assert.True(initializes >= Installations * 2, $"{initializes} initializes answered");
        Assert.Equal(0, strangers);
        // every accepted step and entry is stored once; a lost answer's repeat is counted as such
        Assert.True(acceptedSteps > 0, "no progress step was accepted");
        Assert.Equal(acceptedSteps + unansweredSteps + totals.LostProgressSteps, totals.ProgressSteps);
        Assert.Equal(acceptedEntries + lostEntries, totals.SessionEntries);
        Assert.True(acceptedBeforeStop > 0, "node A was stopped before it accepted anything");
        Assert.True(restarted.Requests.AddedSinceStart("updatePlayerProgress") > 0, "the restarted node accepted no progress");
    }
}
