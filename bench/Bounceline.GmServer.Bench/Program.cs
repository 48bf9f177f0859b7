/*
 * Turns the command line into a LoadSettings, hands it to LoadBenchmark and prints the lines that
 * come back. Each option replaces the immutable settings with a changed copy, so options apply
 * from left to right and a later one wins. Checks that involve several options, and the tuning of
 * the client runtime, come after the whole line is read and before the load starts. The exit code
 * is 0 when the goal is met, 1 when it is missed, and 2 when an option is rejected or the run ends
 * in one of the handled exceptions.
 */
using System.Globalization;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// The GM server under the SDK's mixed traffic:
/// `dotnet run -c Release --project bench/Bounceline.GmServer.Bench -- [options]`.
/// Prints its figures and whether it met its goals; the exit code is non-zero when it did not.
/// </summary>
public static class Program
{
    /// <summary>
    /// Written by hand beside the switch in Main: a new option needs an entry in both, and the
    /// defaults quoted here repeat those in LoadSettings.
    /// </summary>
    private const string Options =
        "--seconds S (closed loop, default 30), --clients N (default 128), --short, --postgres CONNECTION, --nodes N, " +
        "--pin, --pin-cores DATABASE:NODE[:NODE...]:CLIENTS (taskset core lists; implies --pin), --no-analyze (PostgreSQL: no statistics gathered after the warm-up), --writers N (PostgreSQL: batches each node has on the database at once), --open-seconds S (default 10), --open-rates R,R (default 5000,10000; 'none' for no open loop)";

    public static async Task<int> Main(string[] args)
    {
        // The environment variable is only the starting value; --postgres replaces it.
        var settings = new LoadSettings(PostgresConnectionString: Environment.GetEnvironmentVariable("BOUNCELINE_GM_POSTGRES"));
        for (var i = 0; i < args.Length; i++)
        {
            // Null after the last argument, which makes the guards of the options that take a
            // value fail. A case that uses the value skips it with i++. A missing or bad value
            // falls through to default, so "--clients 0" is reported as unknown option --clients.
            var next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Overwrites three durations at its place in the line: "--short --seconds 10" runs
                // the closed loop for 10 seconds, "--seconds 10 --short" for 5.
                case "--short":
                    settings = settings with { Seconds = 5, WarmupSeconds = 1, OpenSeconds = 3 };
                    break;
                case "--pin":
                    settings = settings with { Pin = true };
                    break;
                case "--no-analyze":
                    settings = settings with { Analyze = false };
                    break;
                case "--pin-cores" when PinLayout.TryParse(next, out var layout):
                    settings = settings with { Pin = true, Layout = layout };
                    i++;
                    break;
                case "--seconds" when double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                    settings = settings with { Seconds = s };
                    i++;
                    break;
                case "--open-seconds" when double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var o) && o > 0:
                    settings = settings with { OpenSeconds = o };
                    i++;
                    break;
                // An empty list is not the same as null: LoadSettings.Rates falls back to 5000 and
                // 10000 only for null, so this leaves no open-loop rates.
                case "--open-rates" when next == "none":
                    settings = settings with { OpenRates = [] };
                    i++;
                    break;
                // The guard checks every rate, so the Parse below cannot fail; one bad entry, as
                // in "2000,0", rejects the whole list.
                case "--open-rates" when next is not null && next.Split(',').All(r => int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out var x) && x > 0):
                    settings = settings with { OpenRates = next.Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray() };
                    i++;
                    break;
                case "--postgres" when next is not null:
                    settings = settings with { PostgresConnectionString = next };
                    i++;
                    break;
                // NumberStyles.None takes digits only, so signs, spaces and separators are refused
                // as well as zero.
                case "--nodes" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    settings = settings with { Nodes = n };
                    i++;
                    break;
                case "--writers" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0:
                    settings = settings with { Writers = w };
                    i++;
                    break;
                case "--clients" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0:
                    settings = settings with { Clients = c };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; the options are {Options}");
                    return 2;
            }
        }
        // Tested after the loop so that --nodes and --postgres may come in either order.
        if (settings.Nodes > 1 && settings.PostgresConnectionString is null)
        {
            Console.Error.WriteLine("several nodes need a database they share: give --postgres CONNECTION (or BOUNCELINE_GM_POSTGRES)");
            return 2;
        }
        // Without --pin-cores the default layout applies, whose client cores "12-14" count as 3.
        if (settings.Pin)
            ClientRuntime.TuneForClients(PinLayout.CoreCount(settings.Cores.Clients));
        var store = settings.PostgresConnectionString is null ? "SQLite" : $"PostgreSQL, {settings.Nodes} node(s)";
        Console.WriteLine($"== gm-server-load ({store}{(settings.Pin ? ", pinned" : "")}): {settings.Clients} clients on loopback for {settings.Seconds} s after {settings.WarmupSeconds} s of warm-up");
        LoadResult result;
        try
        {
            // ArgumentException and InvalidOperationException are caught beside database errors;
            // the latter is also what Node.StartProcessAsync throws when a server exits early or
            // does not answer, so the message printed tells the cause. Other exception types leave
            // Main unhandled.
            result = await LoadBenchmark.RunAsync(settings);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"gm-server-load: cannot use the database: {e.Message}");
            return 2;
        }
        foreach (var line in result.Lines)
            Console.WriteLine("   " + line);
        Console.WriteLine(result.MetGoal ? "   goal met" : "   GOAL MISSED");
        return result.MetGoal ? 0 : 1;
    }
}
