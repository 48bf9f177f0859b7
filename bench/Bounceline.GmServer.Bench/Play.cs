using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// The SDK's traffic of one short play of a new installation: initialize, three session-data
/// posts each with a fresh key, the acknowledgement of the keys accepted, two progress uploads.
/// Each request is timed from when it was due (its scheduled send in the open loop, its send in
/// the closed one), and its outcome goes into the worker's <see cref="Tally"/>.
/// </summary>
public sealed class Play(TrackerClient client, Tally tally, Dictionary<string, long> failures)
{
    public const int Requests = 7;

    /// <summary>Seconds each progress step reports: the checks sum them per player.</summary>
    private static int StepSeconds(int upload) => 30 + upload * 7;

    /// <param name="dueAt">When request k (0 to 6) is due, as a <see cref="Stopwatch"/> timestamp; null: at once, one after another.</param>
    /// <param name="record">Gets each request's due time and its milliseconds from then to its answer.</param>
    public async Task RunAsync(string deviceId, Func<int, long>? dueAt, Action<long, double> record)
    {
        var k = 0;
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        async ValueTask<TrackerReply?> Next(string endpoint, List<KeyValuePair<string, string>> fields)
        {
            var due = dueAt?.Invoke(k++) ?? Stopwatch.GetTimestamp();
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            TrackerReply? answer = null;
            try
            {
                var reply = await client.PostAsync(endpoint, fields);
                if (!reply.Succeeded)
                    Fail(reply.Status == 200 ? $"{endpoint} code {reply.ReturnCode}" : $"{endpoint} {reply.Status}");
                else if (endpoint == "initialize" && !reply.HasPlayerId)
                    Fail($"{endpoint} without a player id");
                else
                    answer = reply;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or JsonException or TimeoutException)
            {
                // the reader's own exception is a subclass of JsonException that no caller can name
                Fail($"{endpoint} {(e is JsonException ? nameof(JsonException) : e.GetType().Name)}");
            }
            record(due, Stopwatch.GetElapsedTime(due).TotalMilliseconds);
            return answer;
        }
        var init = await Next("initialize",
        [
            new("platform", "2"), new("environment", "1"), new("deviceId", deviceId), new("userAge", "0"),
            new("lang", "English"), new("deviceModel", "Bench Phone"), new("deviceOs", "Android 14"), new("clientVersion", "1.2"),
            new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
        ]);
        if (init is null)
        {
            tally.UnansweredDevices.Add(deviceId);
            return;
        }
        var playerId = init.Value.PlayerId;
        tally.Players[deviceId] = playerId;
        var player = playerId.ToString(CultureInfo.InvariantCulture);
        var accepted = new List<string>(3);
        for (var i = 0; i < 3; i++)
        {
            var key = $"{player}_{i}";
            var answer = await Next("updateSessionData",
                [new("playerId", player), new("sessionData", $"{{\"impressionDataList\":[{{\"k\":\"{key}\",\"d\":30,\"i\":\"{{}}\"}}]}}")]);
            if (answer is null)
            {
                tally.UnansweredEntries.Add(key);
                continue;
            }
            // the tally keeps what was sent and answered, never what the server says it added
            tally.Entries.Add(key);
            accepted.Add(key);
        }
        if (accepted.Count > 0)
        {
            var keys = string.Join(',', accepted);
            if (await Next("updateSessionDataSuccess", [new("keys", keys)]) is null)
                tally.UnansweredAcknowledgements.UnionWith(accepted);
            else
                tally.Acknowledged.UnionWith(accepted);
        }
        else
        {
            k++;
        }
        for (var upload = 0; upload < 2; upload++)
        {
            var answer = await Next("updatePlayerProgress",
            [
                new("playerId", player),
                new("progress", $"[{{\"stepName\":\"L{upload + 1:000}\",\"stepCount\":1,\"stepDuration\":{StepSeconds(upload)},\"status\":{upload % 2}}}]"),
                // the SDK keys every upload, a new key per batch
                new("uploadKey", Guid.NewGuid().ToString("N")),
            ]);
            Tally.Add(answer is null ? tally.UnansweredProgress : tally.Progress, playerId, 1, StepSeconds(upload));
        }
    }

    /// <summary>The fields every request starts with, as the SDK sends them.</summary>
    public static readonly KeyValuePair<string, string>[] CommonFields =
    [
        new("clientApiVersion", "1.2"),
        new("secretKey", GmServerOptions.DefaultDevelopmentSecret),
        new("gameId", "1"),
    ];

    private void Fail(string what)
    {
        lock (failures)
            failures[what] = failures.GetValueOrDefault(what) + 1;
    }
}
