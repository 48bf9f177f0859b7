/*
 * Plays one load client that loops until its stop time: RunAsync walks a made-up player through
 * its requests in order, and PostAsync sends each one, times it and sorts the outcome. The player
 * id from initialize goes into the later session and progress calls, so those cannot start without
 * it. Latencies are kept only for requests begun between the end of the warm-up and the stop time,
 * while the accepted and failure counts take in the warm-up too. Paths are relative, so the
 * HttpClient needs a base address.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// One client of the load: one new installation after another, each making the SDK's traffic
/// of a short play: initialize, four session entries each with its acknowledgement, four
/// progress uploads and one performance report.
/// </summary>
public sealed class SimulatedClient(int index, HttpClient http)
{
    public List<double> Milliseconds { get; } = new(200_000);

    public Dictionary<string, long> Failures { get; } = [];

    public long Players { get; private set; }

    public long AcceptedEntries { get; private set; }

    public long AcceptedSteps { get; private set; }

    public long AcceptedPerformance { get; private set; }

    public long MeasuredRequests { get; private set; }

    /// <summary>
    /// Both bounds are Stopwatch timestamps, set by RunAsync before its first request because
    /// PostAsync compares against them.
    /// </summary>
    private long _warmupEnd;
    private long _stopAt;

    public async Task RunAsync(long warmupEnd, long stopAt)
    {
        _warmupEnd = warmupEnd;
        _stopAt = stopAt;
        // The clock is read only between players: one begun just before stopAt still makes its
        // remaining requests, which then go unmeasured.
        for (var n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
        {
            var init = await PostAsync("initialize",
            [
                new("platform", "2"), new("environment", "1"), new("deviceId", $"bench-{index}-{n}"), new("userAge", "0"),
                new("lang", "English"), new("deviceModel", "Bench Phone " + (n % 8)), new("deviceOs", "Android 14"), new("clientVersion", "1.2"),
                new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
            ]);
            // The loop still advances n here, so the next try uses a fresh device id.
            if (init is null)
                continue;
            var playerId = init.Value.GetProperty("playerId").GetInt64().ToString(CultureInfo.InvariantCulture);
            Players++;
            for (var round = 0; round < 4; round++)
            {
                // Rounds are 30 apart, so player 7 sends 7_1800000000, 7_1800000030, 7_1800000060
                // and 7_1800000090, and no key repeats within a player.
                var key = $"{playerId}_{1_800_000_000 + round * 30}";
                var entries = await PostAsync("updateSessionData",
                    [new("playerId", playerId), new("sessionData", $"{{\"impressionDataList\":[{{\"k\":\"{key}\",\"d\":30,\"i\":\"{{}}\"}}]}}")]);
                if (entries is { } e)
                    AcceptedEntries += e.GetProperty("added").GetInt32();
                await PostAsync("updateSessionDataSuccess", [new("keys", key)]);
                var progress = await PostAsync("updatePlayerProgress",
                [
                    new("playerId", playerId),
                    new("progress", $"[{{\"stepName\":\"L{round + 1:000}\",\"stepCount\":1,\"stepDuration\":{35 + round * 7},\"status\":{round % 2}}}]"),
                ]);
                if (progress is { } p)
                    AcceptedSteps += p.GetProperty("added").GetInt32();
            }
            if (await PostAsync("performance",
                [new("deviceModel", "Bench Phone " + (n % 8)), new("deviceOs", "Android 14"), new("qualitySetting", "8"), new("initialFps", "41"), new("finalFps", "58")]) is not null)
                AcceptedPerformance++;
        }
    }

    private async Task<JsonElement?> PostAsync(string endpoint, List<KeyValuePair<string, string>> fields)
    {
        fields.InsertRange(0,
        [
            new("clientApiVersion", "1.2"),
            new("secretKey", GmServerOptions.DefaultDevelopmentSecret),
            new("gameId", "1"),
        ]);
        var started = Stopwatch.GetTimestamp();
        JsonElement? result = null;
        try
        {
            using var response = await http.PostAsync("tracker/" + endpoint, new FormUrlEncodedContent(fields));
            var body = await response.Content.ReadAsStringAsync();
            var json = JsonDocument.Parse(body).RootElement;
            if ((int)response.StatusCode == 200 && json.GetProperty("ServerReturnCode").GetInt32() == 0)
                result = json;
            else
                Fail($"{endpoint} {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            Fail($"{endpoint} {e.GetType().Name}");
        }
        var ended = Stopwatch.GetTimestamp();
        // The start time decides: a request begun before the stop and answered after it counts in
        // full. Failed requests are timed as well.
        if (started >= _warmupEnd && started < _stopAt)
        {
            MeasuredRequests++;
            Milliseconds.Add(Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds);
        }
        return result;
    }

    private void Fail(string what) => Failures[what] = Failures.GetValueOrDefault(what) + 1;
}
