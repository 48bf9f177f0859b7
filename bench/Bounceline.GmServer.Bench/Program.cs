using System.Globalization;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// The GM server under the SDK's mixed traffic:
/// `dotnet run -c Release --project bench/Bounceline.GmServer.Bench -- [--seconds 30] [--clients 64] [--short] [--postgres CONNECTION [--nodes N]]`.
/// Prints its figures and whether it met its goal; the exit code is non-zero when it did not.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = new LoadSettings(PostgresConnectionString: Environment.GetEnvironmentVariable("BOUNCELINE_GM_POSTGRES"));
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--short":
                    settings = settings with { Seconds = 5, WarmupSeconds = 1 };
                    break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                    settings = settings with { Seconds = s };
                    i++;
                    break;
                case "--postgres" when i + 1 < args.Length:
                    settings = settings with { PostgresConnectionString = args[i + 1] };
                    i++;
                    break;
                case "--nodes" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    settings = settings with { Nodes = n };
                    i++;
                    break;
                case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0:
                    settings = settings with { Clients = c };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; the options are --seconds S, --clients N, --short, --postgres CONNECTION and --nodes N");
                    return 2;
            }
        }
        if (settings.Nodes > 1 && settings.PostgresConnectionString is null)
        {
            Console.Error.WriteLine("several nodes need a database they share: give --postgres CONNECTION (or BOUNCELINE_GM_POSTGRES)");
            return 2;
        }
        var store = settings.PostgresConnectionString is null ? "SQLite" : $"PostgreSQL, {settings.Nodes} node(s)";
        Console.WriteLine($"== gm-server-load ({store}): {settings.Clients} clients on loopback for {settings.Seconds} s after {settings.WarmupSeconds} s of warm-up");
        (bool MetGoal, List<string> Lines) result;
        try
        {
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
