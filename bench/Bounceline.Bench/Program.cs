/*
 * Turns a command line into the level survey, a listing or a run of benchmarks, and their results
 * into an exit code: 0 when each chosen benchmark met its goal, 1 when one missed it, 2 when no
 * name matched. Main creates the benchmarks by reflection, runs them one after another and prints
 * what each BenchResult holds. A benchmark can hand its loop body to Measure.Loop for the figures
 * it judges.
 */
namespace Bounceline.Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench/Bounceline.Bench -- [name...]`.
/// Every <see cref="IBenchmark"/> in this assembly is found by name; with no name all run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Recognised in first place only, because the survey takes the remaining arguments as its
        // own.
        if (args.Length > 0 && args[0] == DifficultySurvey.Command)
            return DifficultySurvey.Run(args[1..]);
        // Activator needs a public parameterless constructor: a benchmark without one stops Main
        // here, even for --list.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(static t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(static t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(static b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all)
                Console.WriteLine($"{b.Name}: {b.Description}");
            Console.WriteLine("and the level survey: " + DifficultySurvey.Usage);
            return 0;
        }
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark named {string.Join(", ", args)}; try --list.");
            return 2;
        }
        var failed = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            var result = b.Run();
            foreach (var line in result.Lines)
                Console.WriteLine("   " + line);
            Console.WriteLine(result.MetGoal ? "   goal met" : "   GOAL MISSED");
            if (!result.MetGoal)
                failed++;
        }
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>One benchmark: runs itself and reports figures and whether its goal was met.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    BenchResult Run();
}

public sealed record BenchResult(bool MetGoal, IReadOnlyList<string> Lines);

/// <summary>Timing and allocation of a loop body, measured after a warm-up.</summary>
public static class Measure
{
    public static (double MicrosecondsPerIteration, double BytesPerIteration) Loop(Action body, int warmup, int iterations)
    {
        for (var i = 0; i < warmup; i++)
            body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts the calling thread only: what a body allocates on other threads does not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
            body();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 20,000 iterations in 50 ms give 50 * 1000 / 20,000 = 2.5 µs each; iterations must be
        // above zero.
        return (watch.Elapsed.TotalMilliseconds * 1000.0 / iterations, (double)allocated / iterations);
    }
}
