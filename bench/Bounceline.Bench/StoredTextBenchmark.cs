using Bounceline.Engine.Serialization;
using Tovra.Gm;
using Tovra.Gm.Utils;

namespace Bounceline.Bench;

/// <summary>
/// The SDK's per-session stored texts: writing and reading the session data container of a
/// typical session (five undelivered entries, each with its impression text) and the progress
/// steps kept by key. The serializer is off the frame's path, but runs at every session end.
/// </summary>
public sealed class StoredTextBenchmark : IBenchmark
{
    private const int Warmup = 20_000;
    private const int Iterations = 50_000;

    // a write of the session container well within a frame's budget, with room for a loaded machine
    private const double GoalMicroseconds = 25;

    public string Name => "sdk-stored-text";

    public string Description => $"writing and reading the SDK's session and progress texts (goal: a session container written in <= {GoalMicroseconds} us)";

    public BenchResult Run()
    {
        var impressions = JsonObjectSerializer.ToJson(new ImpressionDataContainer([
            new ImpressionData { AdNetwork = "admob", AdGroupType = "g1", AdUnitFormat = "Fullscreen", WatchCount = 2, AdRevenue = 0.0125f, MopubSdkVersion = "5.18.0" },
            new ImpressionData { AdNetwork = "unity", AdGroupType = "g2", AdUnitFormat = "Banner", WatchCount = 14, AdRevenue = 0.003f, MopubSdkVersion = "5.18.0" },
        ])).Value!;
        var sessions = new SentSessionDataContainer();
        for (var i = 0; i < 5; i++)
            sessions.SentImpressionDataList.Add(new SentSessionData("1042_17672688" + i, 60 + i, impressions));
        var sessionText = JsonObjectSerializer.ToJson(sessions).Value!;
        var progress = new SerializableDictionary<string, PlayerProgress>();
        for (var i = 1; i <= 8; i++)
            progress["L00" + i + "1"] = new PlayerProgress { stepName = "L00" + i, stepCount = 1, stepDuration = 30 + i, status = 1 };
        var progressText = JsonObjectSerializer.ToJson(progress).Value!;

        var lines = new List<string>();
        var writeSessions = Measure.Loop(() => JsonObjectSerializer.ToJson(sessions), Warmup, Iterations);
        lines.Add($"session container write: {writeSessions.MicrosecondsPerIteration:F2} us, {writeSessions.BytesPerIteration:F0} B ({sessionText.Length} chars)");
        var readSessions = Measure.Loop(() => JsonObjectSerializer.FromJson<SentSessionDataContainer>(sessionText), Warmup, Iterations);
        lines.Add($"session container read:  {readSessions.MicrosecondsPerIteration:F2} us, {readSessions.BytesPerIteration:F0} B");
        var writeProgress = Measure.Loop(() => JsonObjectSerializer.ToJson(progress), Warmup, Iterations);
        lines.Add($"progress by key write:   {writeProgress.MicrosecondsPerIteration:F2} us, {writeProgress.BytesPerIteration:F0} B ({progressText.Length} chars)");
        var readProgress = Measure.Loop(() => JsonObjectSerializer.FromJson<SerializableDictionary<string, PlayerProgress>>(progressText), Warmup, Iterations);
        lines.Add($"progress by key read:    {readProgress.MicrosecondsPerIteration:F2} us, {readProgress.BytesPerIteration:F0} B");
        return new BenchResult(writeSessions.MicrosecondsPerIteration <= GoalMicroseconds, lines);
    }
}
