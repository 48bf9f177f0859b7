/*
 * Measures the server's throughput, latency and CPU under load, and checks that no answered write
 * is missing from the database or miscounted. RunAsync owns the temporary folder and, for
 * PostgreSQL, the schema; RunInAsync does the whole run inside them. The order matters there: find
 * the database process, pin, start the nodes, run the closed loop and then the open ones, stop the
 * nodes, and only then read the rows. One tally and one failure table gather the results of all
 * loops, and a single flag, lowered by any missed goal, becomes the verdict.
 */
using System.Diagnostics;
using System.Globalization;
using Bounceline.GmServer.Hosting;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Bounceline.GmServer.Bench;

/// <summary>What one run found: its lines, the table checks and whether it met its goals.</summary>
public sealed record LoadResult(bool MetGoal, List<string> Lines, IReadOnlyList<TableCheck> Checks, IReadOnlyDictionary<string, long> Failures);

/// <summary>
/// Runs the load against fresh server nodes and a fresh database: a closed loop (each client
/// sends its next request when the last is answered), then an open loop at each fixed rate
/// (requests due on a schedule, timed from when they were due, so a stall shows however the
/// clients wait). Afterwards it compares what the clients themselves were answered with success
/// for with the rows in the database, table by table.
/// </summary>
public static class LoadBenchmark
{
    public static async Task<LoadResult> RunAsync(LoadSettings settings)
    {
        // Created before the try, so the finally has a folder to delete even when creating the
        // schema or starting a node throws.
        var folder = Directory.CreateTempSubdirectory("gm-server-bench-").FullName;
        try
        {
            if (settings.PostgresConnectionString is null)
                return await RunInAsync(settings, folder, null);
            var schema = await BenchSchema.CreateAsync(settings.PostgresConnectionString);
            // The schema is dropped when this block ends, after RunInAsync has read its rows and
            // before the finally deletes the folder.
            await using (schema)
                return await RunInAsync(settings, folder, schema);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<List<Node>> StartNodesAsync(LoadSettings settings, string folder, BenchSchema? schema, List<string> lines)
    {
        var nodes = new List<Node>();
        // Null for SQLite, which leaves the nodes with the folder alone. For PostgreSQL it is the
        // schema's own connection string, with the writers keyword appended only when a number was
        // given; otherwise the store's default applies.
        var store = schema is null || settings.Writers is not { } writers
            ? schema?.ConnectionString
            : $"{schema.ConnectionString};{Store.PostgresGmStore.WritersKeyword}={writers.ToString(CultureInfo.InvariantCulture)}";
        if (schema is not null)
            lines.Add($"{settings.Writers ?? Store.PostgresGmStore.DefaultWriters} writers (batches on the database at once) per node");
        for (var i = 0; i < settings.Nodes; i++)
        {
            // Pinned nodes need processes of their own, since cores are set per process; otherwise
            // the nodes share this process with the clients.
            if (settings.Pin)
            {
                var cores = schema is null ? settings.Cores.SqliteNode : settings.Cores.Node(i);
                nodes.Add(await Node.StartProcessAsync(cores, folder, store));
                lines.Add($"node {i + 1} on cores {cores}");
            }
            else
            {
                // Port 0 lets each node take any free port, so the clients must ask the node for
                // its address. WrapStore is passed on only here, to nodes in this process.
                nodes.Add(await Node.StartInProcessAsync(new GmServerOptions
                {
                    Port = 0,
                    DataFolder = folder,
                    PostgresConnectionString = store,
                    WrapStore = settings.WrapStore,
                    Log = (line, problem) =>
                    {
                        // Ordinary log lines are dropped; problems go to the error stream, apart
                        // from the report.
                        if (problem)
                            Console.Error.WriteLine(line);
                    },
                }));
            }
        }
        return nodes;
    }

    private static async Task<LoadResult> RunInAsync(LoadSettings settings, string folder, BenchSchema? schema)
    {
        var lines = new List<string>();
        // Stays null for SQLite and for a server whose processes cannot be recognised here; the
        // database is then neither pinned nor measured.
        int? postmaster = null;
        if (schema is not null)
            postmaster = await PostmasterAsync(schema.ConnectionString);
        if (settings.Pin)
        {
            var layout = settings.Cores;
            // Warns only when the default layout is in use, and the run goes on: a failed pin is
            // likewise reported as a line, not thrown.
            if (settings.Layout is null && Environment.ProcessorCount < PinLayout.DefaultCoresNeeded)
                lines.Add($"only {Environment.ProcessorCount} cores: the pinned layout needs {PinLayout.DefaultCoresNeeded} (or give one with --pin-cores)");
            lines.Add(Pinning.PinThisProcess(layout.Clients) ? $"clients on cores {layout.Clients}" : "clients NOT pinned (taskset failed)");
            if (postmaster is { } pm)
                lines.Add(Pinning.PinPostgres(pm, layout.Database) ? $"database on cores {layout.Database}" : "database NOT pinned (not a local server of ours)");
        }
        var nodes = await StartNodesAsync(settings, folder, schema, lines);
        var failures = new Dictionary<string, long>();
        var tally = new Tally();
        // Only ever lowered, by &=, so a goal missed in one phase cannot be made good by a later
        // one.
        var met = true;
        try
        {
            // One client per node, shared by that node's workers and used again by the open loops.
            var clients = nodes.Select(node => new TrackerClient(node.BaseAddress, Play.CommonFields, TimeSpan.FromSeconds(30))).ToList();

            // closed loop: clients spread over the nodes, as a load balancer would
            var start = Stopwatch.GetTimestamp();
            // These are Stopwatch ticks, not TimeSpan ticks: at a frequency of 1,000,000,000 a 5 s
            // warm-up is 5,000,000,000 ticks. The measured span begins where the warm-up ends.
            var warmupEnd = start + (long)(settings.WarmupSeconds * Stopwatch.Frequency);
            var stopAt = warmupEnd + (long)(settings.Seconds * Stopwatch.Frequency);
            var cpuBefore = 0.0;
            var clientsBefore = 0.0;
            var clientsAfter = 0.0;
            var handOffs = 0L;
            // With two nodes, workers 0, 2 and 4 use the first and workers 1, 3 and 5 the second.
            var workers = Enumerable.Range(0, settings.Clients).Select(i => new ClosedLoopWorker(i, clients[i % clients.Count], failures)).ToArray();
            // Runs beside the workers to take readings at both ends of the measured span. Its
            // variables are read only after it has been awaited.
            var marking = Task.Run(async () =>
            {
                // Task.Delay rejects negative spans, except -1 ms, which waits forever; a moment
                // already past therefore becomes a zero wait.
                await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), warmupEnd) is { Ticks: > 0 } wait ? wait : TimeSpan.Zero);
                clientsBefore = Pinning.CpuSeconds(Environment.ProcessId);
                handOffs = ThreadPool.CompletedWorkItemCount;
                // Done after the warm-up, when the tables hold rows for the statistics to
                // describe.
                if (schema is not null && settings.Analyze)
                    await schema.AnalyzeAsync();
                // Read after the ANALYZE, so that its cost stays out of the database's figure.
                cpuBefore = DatabaseCpu(postmaster);
                // the clients' CPU over the measured span only, not the plays still ending after it
                await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), stopAt) is { Ticks: > 0 } rest ? rest : TimeSpan.Zero);
                clientsAfter = Pinning.CpuSeconds(Environment.ProcessId);
                handOffs = ThreadPool.CompletedWorkItemCount - handOffs;
            });
            // A worker looks at the clock only between plays, so its last play may run past
            // stopAt. Requests due by then are not timed, but the play still writes to the
            // worker's tally, which has to match the database.
            await Task.WhenAll(workers.Select(w => Task.Run(() => w.RunAsync(warmupEnd, stopAt))));
            await marking;
            var cpuAfter = DatabaseCpu(postmaster);
            // Each worker fills a tally of its own, merged only now that all have ended, so
            // merging needs no lock.
            foreach (var worker in workers)
                tally.MergeFrom(worker.Tally);
            // Ascending order is what Percentile and Spread rely on.
            var latencies = workers.SelectMany(w => w.Milliseconds).Order().ToArray();
            // 150,000 requests measured over 30 s make 5,000 requests/s; warm-up requests are not
            // among them.
            var rate = latencies.Length / settings.Seconds;
            var p99 = Percentile(latencies, 0.99);
            lines.Add($"closed loop, {settings.Clients} clients: {rate:N0} requests/s (goal >= {settings.GoalRequestsPerSecond:N0}), {latencies.Length:N0} requests measured");
            lines.Add($"   latency {Spread(latencies)} (p99 goal < {settings.GoalP99Milliseconds} ms)");
            if (postmaster is not null)
            {
                lines.Add(cpuAfter > 0
                    ? $"   database CPU: {cpuAfter - cpuBefore:F1} s over {settings.Seconds} s, {(cpuAfter - cpuBefore) / Math.Max(1, latencies.Length) * 1e6:F0} µs per request"
                    : "   database CPU: not readable (not a local server)");
            }
            lines.Add(ClientCpu(settings, clientsAfter - clientsBefore, handOffs, latencies.Length));
            met &= rate >= settings.GoalRequestsPerSecond && p99 < settings.GoalP99Milliseconds;

            foreach (var openRate in settings.Rates)
            {
                // CPU time only grows, so each rate needs its own starting point to leave out the
                // loops before it.
                var openCpu = Pinning.CpuSeconds(Environment.ProcessId);
                var open = await OpenLoop.RunAsync(clients, openRate, settings.OpenSeconds, failures);
                tally.MergeFrom(open.Tally);
                var p = Percentile(open.Milliseconds, 0.99);
                lines.Add($"open loop at {openRate:N0} requests/s for {settings.OpenSeconds} s, {open.Milliseconds.Length:N0} requests:");
                lines.Add($"   latency from the scheduled send {Spread(open.Milliseconds)}");
                lines.Add(OpenClientCpu(settings, Pinning.CpuSeconds(Environment.ProcessId) - openCpu, open.Milliseconds.Length));
                met &= p < settings.GoalP99Milliseconds;
            }
            foreach (var client in clients)
                client.Dispose();
        }
        finally
        {
            // Runs even when a loop throws, and before the rows are read, so the count is not
            // taken while the load is still on.
            foreach (var node in nodes)
                await node.StopAsync();
        }

        var rows = schema is null ? await ReadSqliteAsync(folder) : await ReadPostgresAsync(schema.ConnectionString);
        var checks = TallyCheck.Compare(tally, rows);
        lines.Add("what the clients were answered with success for, against the database:");
        lines.AddRange(checks.Select(c => "   " + c));
        // Sorted by key, so that reports of two runs can be compared line by line.
        lines.Add(failures.Count == 0 ? "no failed request" : "FAILED requests: " + string.Join(", ", failures.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key} x{f.Value}")));
        lines.Add($"the benchmark's own process: server GC {System.Runtime.GCSettings.IsServerGC}, {Environment.ProcessorCount} cores");
        // A single failed request or one table that does not match misses the goal, however fast
        // the run was.
        met &= checks.All(c => c.Holds) && failures.Count == 0;
        return new LoadResult(met, lines, checks, failures);
    }

    /// <summary>
    /// The clients' CPU (this process's) per request answered in the closed loop, and how many cores
    /// it kept busy: near the clients' cores, the clients and not the server are the limit.
    /// </summary>
    private static string ClientCpu(LoadSettings settings, double seconds, long handOffs, int requests)
    {
        // 6 s of CPU for 150,000 requests in a 30 s span are 40.0 µs per request and 0.20 cores
        // busy; 300,000 pool items would be 2.00 per request. The lower bound of 1 keeps a run
        // without requests from dividing by zero.
        var perRequest = string.Create(CultureInfo.InvariantCulture,
            $"{seconds / Math.Max(1, requests) * 1e6:F1} µs per request, {seconds / settings.Seconds:F2} cores busy, {(double)handOffs / Math.Max(1, requests):F2} thread-pool items per request");
        return settings.Pin
            ? $"   client CPU per request: {perRequest} (clients on cores {settings.Cores.Clients})"
            : $"   client CPU per request: {perRequest}, the nodes in this process included (--pin runs them apart)";
    }

    /// <summary>The clients' CPU per request at a fixed rate: the same work a second whatever the server does, so builds compare fairly.</summary>
    private static string OpenClientCpu(LoadSettings settings, double seconds, int requests) => string.Create(CultureInfo.InvariantCulture,
        $"   client CPU per request: {seconds / Math.Max(1, requests) * 1e6:F1} µs{(settings.Pin ? "" : ", the nodes in this process included")}");

    /// <summary>
    /// Takes a value that was measured, without interpolating: for 150 values and p 0.99, 148.5
    /// rounds up to rank 149, which is index 148. The clamp keeps p 0 at the first value, and an
    /// empty array gives 0.
    /// </summary>
    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Spread(double[] sorted) => sorted.Length == 0
        ? "none measured"
        : string.Create(CultureInfo.InvariantCulture,
            $"p50 {Percentile(sorted, 0.5):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, p99.9 {Percentile(sorted, 0.999):F2} ms, max {sorted[^1]:F1} ms");

    private static async Task<StoredRows> ReadSqliteAsync(string folder)
    {
        var path = Path.Combine(folder, GmServerOptions.DatabaseFileName);
        // Without pooling, closing the connection lets go of the file, which the caller is about
        // to delete with its folder.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await connection.OpenAsync();
        return await StoredRows.ReadAsync(connection, 1);
    }

    private static async Task<StoredRows> ReadPostgresAsync(string connectionString)
    {
        // The scoped connection string has the run's schema on its search path, so unqualified
        // table names are looked up there.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        return await StoredRows.ReadAsync(connection, 1);
    }

    private static async Task<int?> PostmasterAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
        // The backend serving this connection is a child of the main server process, so its parent
        // is the id wanted. The connection stays open until the method returns, which keeps the
        // backend alive while its parent is looked up.
        var backend = (int)(await command.ExecuteScalarAsync())!;
        // a server elsewhere (another machine, a container) has process ids that mean nothing here
        return Pinning.IsPostgres(backend) && Pinning.ParentOf(backend) is { } parent && Pinning.IsPostgres(parent) ? parent : null;
    }

    /// <summary>CPU seconds of the PostgreSQL server and all its backends, when it runs on this machine.</summary>
    private static double DatabaseCpu(int? postmaster) => postmaster is { } pm
        ? Pinning.CpuSeconds(pm) + Pinning.PostgresProcesses(pm).Sum(Pinning.CpuSeconds)
        : 0;
}
