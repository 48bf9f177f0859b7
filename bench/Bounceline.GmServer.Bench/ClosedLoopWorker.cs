using System.Diagnostics;

namespace Bounceline.GmServer.Bench;

/// <summary>One client of the closed loop: one new installation after another until the end, each request sent when the last is answered.</summary>
public sealed class ClosedLoopWorker(int index, TrackerClient client, Dictionary<string, long> failures)
{
    public List<double> Milliseconds { get; } = new(4096);

    public Tally Tally { get; } = new();

    public async Task RunAsync(long warmupEnd, long stopAt)
    {
        var play = new Play(client, Tally, failures);
        for (var n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
        {
            await play.RunAsync($"bench-{index}-{n}", null, (due, ms) =>
            {
                if (due >= warmupEnd && due < stopAt)
                    Milliseconds.Add(ms);
            });
        }
    }
}
