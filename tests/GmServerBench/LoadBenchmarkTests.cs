namespace Bounceline.GmServer.Bench.Tests;

/// <summary>The benchmark's own count against a real server and database: it must see a store that loses what it acknowledged.</summary>
public class LoadBenchmarkTests
{
    // a short closed loop and a slow open loop: enough traffic to count, on any machine
    private static LoadSettings Small(Func<Store.IGmStore, Store.IGmStore>? wrap) => new(
        Clients: 4, Seconds: 0.5, WarmupSeconds: 0, GoalRequestsPerSecond: 0, GoalP99Milliseconds: double.MaxValue,
        OpenSeconds: 0.5, OpenRates: [200], WrapStore: wrap);

    private static TableCheck Table(LoadResult result, string table) => result.Checks.Single(c => c.Table == table);

    [Fact]
    public async Task An_honest_store_is_found_exact_in_every_table()
    {
        var result = await LoadBenchmark.RunAsync(Small(null));

        Assert.Empty(result.Failures);
        Assert.All(result.Checks, c => Assert.True(c.Holds, c.ToString()));
        Assert.All(result.Checks, c => Assert.True(c.Answered > 0, c.ToString()));
        Assert.True(result.MetGoal, string.Join('\n', result.Lines));
    }

    [Theory]
    // a dropped entry cannot be acknowledged either; a dropped step takes its seconds with it
    [InlineData(true, "session entries", "acknowledgements")]
    [InlineData(false, "progress steps", "progress seconds")]
    public async Task A_store_that_drops_one_in_four_is_reported_as_a_loss_in_its_tables(bool entries, string table, string follower)
    {
        DroppingStore? store = null;
        var result = await LoadBenchmark.RunAsync(Small(inner => store = new DroppingStore(inner, dropEntries: entries, dropSteps: !entries)));

        Assert.NotNull(store);
        Assert.True(store.Dropped > 0);
        Assert.Empty(result.Failures);
        Assert.Equal(store.Dropped, Table(result, table).Lost);
        Assert.Equal(0, Table(result, table).Duplicated);
        Assert.False(Table(result, follower).Holds);
        Assert.All(result.Checks.Where(c => c.Table != table && c.Table != follower), c => Assert.True(c.Holds, c.ToString()));
        Assert.False(result.MetGoal);
        Assert.Contains(result.Lines, l => l.Contains("LOST", StringComparison.Ordinal));
    }
}

/// <summary>
/// The benchmark as it is run for figures: its own process, the node a process of its own on the
/// pinned cores. Its clients must count exactly there too, and hand no answer to the thread pool.
/// </summary>
public class PinnedRunTests
{
    [Fact]
    public async Task A_pinned_run_counts_exactly_and_its_clients_answer_on_the_socket_threads()
    {
        // every part on the cores this test may use: the layout, not the speed, is under test
        var cores = File.ReadLines("/proc/self/status").Single(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))["Cpus_allowed_list:".Length..].Trim();
        var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Bounceline.GmServer.Bench")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--pin-cores", $"{cores}:{cores}:{cores}", "--short", "--seconds", "1", "--clients", "8", "--open-rates", "200", "--open-seconds", "0.5" })
            start.ArgumentList.Add(argument);
        using var bench = System.Diagnostics.Process.Start(start)!;
        var error = bench.StandardError.ReadToEndAsync();
        var output = await bench.StandardOutput.ReadToEndAsync();
        await bench.WaitForExitAsync();

        Assert.True(bench.ExitCode is 0 or 1, output + await error);
        Assert.Contains("node 1 on cores", output, StringComparison.Ordinal);
        Assert.Equal(5, output.Split('\n').Count(l => l.TrimEnd().EndsWith("exact", StringComparison.Ordinal)));
        Assert.Contains("no failed request", output, StringComparison.Ordinal);
        // without the runtime's inline completions every answer is a pool item of its own
        var items = System.Text.RegularExpressions.Regex.Match(output, @"([0-9.]+) thread-pool items per request");
        Assert.True(items.Success, output);
        Assert.InRange(double.Parse(items.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 0.5);
    }
}
