using System.Diagnostics;
using System.Globalization;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// Runs the load against an in-process server with a fresh database and checks, afterwards,
/// that the database holds every entry, step and report the server accepted.
/// </summary>
public static class LoadBenchmark
{
    public static async Task<(bool MetGoal, List<string> Lines)> RunAsync(LoadSettings settings)
    {
        var folder = Directory.CreateTempSubdirectory("gm-server-bench-").FullName;
        try
        {
            if (settings.PostgresConnectionString is null)
                return await RunInAsync(settings, folder, null);
            var schema = await BenchSchema.CreateAsync(settings.PostgresConnectionString);
            await using (schema)
                return await RunInAsync(settings, folder, schema);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(bool MetGoal, List<string> Lines)> RunInAsync(LoadSettings settings, string folder, BenchSchema? schema)
    {
        var nodes = new List<GmServerHandle>();
        for (var i = 0; i < settings.Nodes; i++)
        {
            nodes.Add(await GmServerHost.StartAsync(new GmServerOptions
            {
                Port = 0,
                DataFolder = folder,
                PostgresConnectionString = schema?.ConnectionString,
                Log = (line, problem) =>
                {
                    if (problem)
                        Console.Error.WriteLine(line);
                },
            }));
        }
        var databasePath = nodes[0].DatabasePath;
        try
        {
            // clients are spread over the nodes, as a load balancer would
            var https = nodes.Select(node =>
            {
                var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
                {
                    BaseAddress = node.BaseAddress,
                    Timeout = TimeSpan.FromSeconds(30),
                };
                http.DefaultRequestHeaders.ExpectContinue = false;
                return http;
            }).ToList();
            var start = Stopwatch.GetTimestamp();
            var warmupEnd = start + (long)(settings.WarmupSeconds * Stopwatch.Frequency);
            var stopAt = warmupEnd + (long)(settings.Seconds * Stopwatch.Frequency);
            var clients = Enumerable.Range(0, settings.Clients).Select(i => new SimulatedClient(i, https[i % https.Count])).ToArray();
            await Task.WhenAll(clients.Select(c => Task.Run(() => c.RunAsync(warmupEnd, stopAt))));
            var totals = await nodes[0].Store.GetTotalsAsync(1);
            var lines = Report(settings, clients, totals);
            foreach (var http in https)
                http.Dispose();
            var players = clients.Sum(c => c.Players);
            long bytes;
            if (schema is not null)
            {
                bytes = await schema.SizeAsync();
            }
            else
            {
                var walBytes = File.Exists(databasePath + "-wal") ? new FileInfo(databasePath + "-wal").Length : 0;
                lines.Lines.Add($"write-ahead log at the end of the load: {walBytes / 1048576.0:F1} MiB");
                await nodes[0].DisposeAsync();
                bytes = new FileInfo(databasePath).Length + (File.Exists(databasePath + "-wal") ? new FileInfo(databasePath + "-wal").Length : 0);
            }
            lines.Lines.Add($"database: {bytes / 1048576.0:F1} MiB for {players:N0} players, {bytes / (double)Math.Max(1, players) * 10_000 / 1048576.0:F1} MiB per 10,000 players (each with 14 requests)");
            return lines;
        }
        finally
        {
            foreach (var node in nodes)
                await node.DisposeAsync();
        }
    }

    private static (bool MetGoal, List<string> Lines) Report(LoadSettings settings, SimulatedClient[] clients, Bounceline.GmServer.Store.GameTotals totals)
    {
        var latencies = clients.SelectMany(c => c.Milliseconds).Order().ToArray();
        double Percentile(double p) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(p * latencies.Length) - 1)];
        var rate = clients.Sum(c => c.MeasuredRequests) / settings.Seconds;
        var p50 = Percentile(0.50);
        var p99 = Percentile(0.99);
        var failures = clients.SelectMany(c => c.Failures).GroupBy(f => f.Key).ToDictionary(g => g.Key, g => g.Sum(f => f.Value));
        var players = clients.Sum(c => c.Players);
        var entries = clients.Sum(c => c.AcceptedEntries);
        var steps = clients.Sum(c => c.AcceptedSteps);
        var performance = clients.Sum(c => c.AcceptedPerformance);
        var lost = (players - totals.Players) + (entries - totals.SessionEntries) + (steps - totals.ProgressSteps) + (performance - totals.PerformanceReports);
        var lines = new List<string>
        {
            $"{rate:N0} requests/s (goal >= {settings.GoalRequestsPerSecond:N0}), {latencies.Length:N0} requests measured",
            $"latency p50 {p50:F2} ms, p99 {p99:F2} ms (goal < {settings.GoalP99Milliseconds} ms), max {(latencies.Length == 0 ? 0 : latencies[^1]):F1} ms",
            $"accepted: {players:N0} players, {entries:N0} session entries, {steps:N0} progress steps, {performance:N0} performance reports",
            $"stored:   {totals.Players:N0} players, {totals.SessionEntries:N0} session entries ({totals.AcknowledgedSessionEntries:N0} acknowledged), {totals.ProgressSteps:N0} progress steps, {totals.PerformanceReports:N0} performance reports",
            lost == 0 ? "nothing lost" : $"LOST {lost} accepted records",
            failures.Count == 0 ? "no failed request" : "failed requests: " + string.Join(", ", failures.Select(f => $"{f.Key} x{f.Value}")),
            $"runtime: tiered compilation {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var tiered) ? tiered.ToString(CultureInfo.InvariantCulture) : "default")}, server GC {System.Runtime.GCSettings.IsServerGC}, {Environment.ProcessorCount} cores",
        };
        var met = rate >= settings.GoalRequestsPerSecond && p99 < settings.GoalP99Milliseconds && lost == 0 && failures.Count == 0;
        return (met, lines);
    }
}
