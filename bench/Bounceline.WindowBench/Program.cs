namespace Bounceline.WindowBench;

/// <summary>
/// Runs the window's rendering benchmark:
/// `dotnet run -c Release --project bench/Bounceline.WindowBench -- [levels | demo | bare] [options]`.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (!BenchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(BenchOptions.Usage);
            return GameLauncher.ExitBadOptions;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(BenchOptions.Usage);
            Console.WriteLine();
            Console.WriteLine(BenchOptions.Help);
            return 0;
        }
        var exit = BenchMode.Run(options);
        // an embedded GM server closes its database before the process ends
        await Gm.EmbeddedGmServer.WhenAllStopped();
        return exit;
    }
}
