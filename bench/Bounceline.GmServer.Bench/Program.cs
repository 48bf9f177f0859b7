using System.Globalization;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// The GM server under the SDK's mixed traffic:
/// `dotnet run -c Release --project bench/Bounceline.GmServer.Bench -- [--seconds 30] [--clients 64] [--short]`.
/// Prints its figures and whether it met its goal; the exit code is non-zero when it did not.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = new LoadSettings();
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
                case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0:
                    settings = settings with { Clients = c };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; the options are --seconds S, --clients N and --short");
                    return 2;
            }
        }
        Console.WriteLine($"== gm-server-load: {settings.Clients} clients on loopback for {settings.Seconds} s after {settings.WarmupSeconds} s of warm-up");
        var result = await LoadBenchmark.RunAsync(settings);
        foreach (var line in result.Lines)
            Console.WriteLine("   " + line);
        Console.WriteLine(result.MetGoal ? "   goal met" : "   GOAL MISSED");
        return result.MetGoal ? 0 : 1;
    }
}
