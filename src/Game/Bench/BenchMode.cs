namespace Bounceline.Bench;

/// <summary>
/// The game's bench mode (<c>--bench</c>): the window's rendering measured on real levels, on the demo
/// scene against a bare raylib loop, or the bare loop alone.
/// </summary>
public static class BenchMode
{
    public static int Run(LaunchOptions options) => options.Bench switch
    {
        "demo" => DemoBenchmark.Run(options),
        "bare" => DemoBenchmark.RunBare(options),
        _ => LevelBenchmark.Run(options),
    };
}
