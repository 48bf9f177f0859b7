using Bounceline.Hosting;

namespace Bounceline.WindowBench;

/// <summary>
/// The window's rendering benchmark: the window's rendering measured on real levels, on the demo
/// scene against a bare raylib loop, or the bare loop alone.
/// </summary>
public static class BenchMode
{
    public static int Run(BenchOptions bench)
    {
        var options = bench.Game;
        if (bench.Mode == "bare")
            return DemoBenchmark.RunBare(options);
        // the window's runs keep a log and preferences: their folder passes the game's own check
        var wanted = options with { DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "bounceline-bench") };
        if (!GameServices.TryPrepareDataFolder(wanted, out var dataDir, out var error))
            return GameLauncher.CannotRun(error);
        options = options with { DataDir = dataDir };
        return bench.Mode == "demo" ? DemoBenchmark.Run(options) : LevelBenchmark.Run(options, bench.Quality, withSdk: !bench.WithoutSdk, where: bench.Where);
    }
}
