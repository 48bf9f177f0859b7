using System.Diagnostics;
using System.Globalization;
using Bounceline.GmServer.Hosting;

namespace Bounceline.DashboardBench;

/// <summary>
/// Times every dashboard page and data answer on a database filled with --demo-data: starts a
/// GM server on it (loopback, any free port), asks for each path once per round and prints the
/// fastest, median and slowest answer of each, judged on the slowest against the goal. A first
/// round, not counted, warms the server up.
/// `dotnet run -c Release --project bench/Bounceline.DashboardBench -- --data-dir DIR | --postgres CONNECTION [--rounds N] [--goal-ms MS]`
/// </summary>
public static class Program
{
    private static readonly string[] Paths =
    [
        "/", "/?days=7", "/?days=90", "/retention", "/retention?days=90", "/funnel", "/abtests", "/quality", "/payments", "/delivery",
        "/requests", "/settings", "/settings/history", "/faults",
        "/api/games/{game}/daily", "/api/games/{game}/daily?days=90", "/api/games/{game}/daily.csv", "/api/games/{game}/retention",
        "/api/games/{game}/retention?days=90", "/api/games/{game}/retention.csv", "/api/games/{game}/funnel", "/api/games/{game}/funnel.csv",
        "/api/games/{game}/abtest", "/api/games/{game}/abtest.csv", "/api/games/{game}/quality", "/api/games/{game}/quality.csv",
        "/api/games/{game}/settings/versions", "/api/games/{game}/activity.csv",
    ];

    public static async Task<int> Main(string[] args)
    {
        string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var rounds = int.Parse(Arg("--rounds") ?? "5", CultureInfo.InvariantCulture);
        var goal = double.Parse(Arg("--goal-ms") ?? "500", CultureInfo.InvariantCulture);
        var options = new GmServerOptions { Port = 0, Log = (_, _) => { }, DataFolder = Arg("--data-dir"), PostgresConnectionString = Arg("--postgres") };
        if (options.DataFolder is null && options.PostgresConnectionString is null)
        {
            Console.Error.WriteLine("give --data-dir DIR or --postgres CONNECTION of a database filled with --demo-data");
            return 2;
        }
        await using var server = await GmServerHost.StartAsync(options);
        var game = server.Games.All.First().Id.ToString(CultureInfo.InvariantCulture);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var times = Paths.ToDictionary(p => p, _ => new List<double>());
        Console.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm} UTC, {server.DatabasePath}, {rounds} rounds, load {Load()}");
        // round -1 warms the server up (code compiled, pools filled) and is not counted
        for (var round = -1; round < rounds; round++)
        {
            foreach (var path in Paths)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await client.GetAsync(path.Replace("{game}", game, StringComparison.Ordinal));
                var body = await response.Content.ReadAsByteArrayAsync();
                if (round >= 0)
                    times[path].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                    Console.Error.WriteLine($"{path}: status {(int)response.StatusCode}");
                if (round == -1 && body.Length == 0)
                    Console.Error.WriteLine($"{path}: empty answer");
            }
        }
        var failed = 0;
        Console.WriteLine($"{"path",-42} {"min ms",8} {"median",8} {"max ms",8}");
        foreach (var (path, list) in times)
        {
            list.Sort();
            var over = list[^1] > goal;
            failed += over ? 1 : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path,-42} {list[0],8:0.0} {list[list.Count / 2],8:0.0} {list[^1],8:0.0}{(over ? "  over the goal" : "")}"));
        }
        Console.WriteLine($"load afterwards {Load()}; {failed} of {Paths.Length} paths over {goal} ms in some round");
        return failed == 0 ? 0 : 1;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
