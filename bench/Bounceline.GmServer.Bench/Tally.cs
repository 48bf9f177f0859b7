namespace Bounceline.GmServer.Bench;

/// <summary>
/// What the clients sent and were answered with success for, kept apart from what they sent
/// without an answer (a time-out, a dropped connection): such a request may or may not be stored,
/// so it is neither a loss when missing nor a duplicate when found. Not thread-safe: one per worker, merged at the end.
/// </summary>
public sealed class Tally
{
    /// <summary>Device id to player id, for each answered initialize.</summary>
    public Dictionary<string, long> Players { get; } = new(StringComparer.Ordinal);

    public HashSet<string> UnansweredDevices { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Entries { get; } = new(StringComparer.Ordinal);

    public HashSet<string> UnansweredEntries { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Acknowledged { get; } = new(StringComparer.Ordinal);

    public HashSet<string> UnansweredAcknowledgements { get; } = new(StringComparer.Ordinal);

    /// <summary>Steps and their seconds per player id.</summary>
    public Dictionary<long, (long Steps, long Seconds)> Progress { get; } = [];

    public Dictionary<long, (long Steps, long Seconds)> UnansweredProgress { get; } = [];

    public static void Add(Dictionary<long, (long Steps, long Seconds)> progress, long player, long steps, long seconds)
    {
        var (s, t) = progress.GetValueOrDefault(player);
        progress[player] = (s + steps, t + seconds);
    }

    public void MergeFrom(Tally other)
    {
        foreach (var (device, player) in other.Players)
            Players[device] = player;
        UnansweredDevices.UnionWith(other.UnansweredDevices);
        Entries.UnionWith(other.Entries);
        UnansweredEntries.UnionWith(other.UnansweredEntries);
        Acknowledged.UnionWith(other.Acknowledged);
        UnansweredAcknowledgements.UnionWith(other.UnansweredAcknowledgements);
        foreach (var (player, (steps, seconds)) in other.Progress)
            Add(Progress, player, steps, seconds);
        foreach (var (player, (steps, seconds)) in other.UnansweredProgress)
            Add(UnansweredProgress, player, steps, seconds);
    }
}
