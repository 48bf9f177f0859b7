using System.Diagnostics;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// Requests due on a fixed schedule, whatever the answers do: a new play starts every
/// 7 / rate seconds and its requests are due 20 ms apart, so about rate requests a second are
/// due. A request whose play is still waiting for an earlier answer goes out late, and its time
/// counts from when it was due: a stall shows in full instead of slowing the clients down.
/// </summary>
public static class OpenLoop
{
    private static readonly TimeSpan Spacing = TimeSpan.FromMilliseconds(20);

    public sealed record Outcome(double[] Milliseconds, Tally Tally);

    public static async Task<Outcome> RunAsync(IReadOnlyList<TrackerClient> clients, int rate, double seconds, Dictionary<string, long> failures)
    {
        var perPlay = (long)(Stopwatch.Frequency * (double)Play.Requests / rate);
        var spacing = (long)(Spacing.TotalSeconds * Stopwatch.Frequency);
        var early = Stopwatch.Frequency / 1000;
        var plays = (int)(seconds * rate / Play.Requests);
        var times = new List<double>(plays * Play.Requests);
        var tallies = new Tally[plays];
        // a thread of its own starts the plays, so the schedule does not wait for the pool
        var running = await Task.Factory.StartNew(() =>
        {
            var started = new List<Task>(plays);
            var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
            for (var p = 0; p < plays; p++)
            {
                var begins = start + p * perPlay;
                // no spinning: on the clients' cores a spinning thread takes the time the clients need.
                // A play starts up to a millisecond early and its first request waits for its time, as the others do
                while (Stopwatch.GetTimestamp() < begins - early)
                    Thread.Sleep(1);
                var tally = tallies[p] = new Tally();
                var play = new Play(clients[p % clients.Count], tally, failures);
                var device = $"open-{rate}-{p}";
                started.Add(Task.Run(() => play.RunAsync(device, k => begins + k * spacing, (_, ms) =>
                {
                    lock (times)
                        times.Add(ms);
                })));
            }
            return started;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        await Task.WhenAll(running);
        var merged = new Tally();
        foreach (var tally in tallies)
            merged.MergeFrom(tally);
        return new Outcome(times.Order().ToArray(), merged);
    }
}
