/*
 * Sets the clients' tally against the stored rows and yields one TableCheck for each kind of data,
 * with progress checked twice, by steps and by seconds. Compare looks both ways: from the tally to
 * the rows for what was lost, and from the rows to the tally for what was stored too often or
 * never sent. The tally has to be merged from all workers first, or rows of a missing worker would
 * count as duplicated.
 */
namespace Bounceline.GmServer.Bench;

/// <summary>One table compared: what the clients were answered success for against what the database holds.</summary>
public sealed record TableCheck(string Table, long Answered, long Unanswered, long Stored, long Lost, long Duplicated)
{
    /// <summary>
    /// Unanswered requests play no part, so a run with time-outs can still be exact.
    /// </summary>
    public bool Holds => Lost == 0 && Duplicated == 0;

    public override string ToString() =>
        $"{Table,-22} answered {Answered,9:N0}   unanswered {Unanswered,6:N0}   stored {Stored,9:N0}   " +
        (Holds ? "exact" : $"LOST {Lost:N0}, DUPLICATED {Duplicated:N0}");
}

/// <summary>
/// Compares the clients' own tally with the rows, table by table. Lost: answered with success
/// but not stored. Duplicated: stored more often than sent, or stored though never sent. A
/// request without an answer may be stored or not, and counts as neither.
/// </summary>
public static class TallyCheck
{
    public static IReadOnlyList<TableCheck> Compare(Tally tally, StoredRows rows)
    {
        var checks = new List<TableCheck>();

        long lost = 0, duplicated = 0;
        foreach (var device in tally.Players.Keys)
        {
            // A device with no row gives n = 0, which is one lost and no duplicate; n = 3 gives
            // two duplicates.
            var n = rows.Players.GetValueOrDefault(device);
            lost += n == 0 ? 1 : 0;
            duplicated += Math.Max(0, n - 1);
        }
        foreach (var (device, n) in rows.Players)
        {
            // An unanswered device may rightly have one row, so 3 rows count 2 as duplicated; for
            // a device never sent, all 3 count.
            if (!tally.Players.ContainsKey(device))
                duplicated += tally.UnansweredDevices.Contains(device) ? n - 1 : n;
        }
        checks.Add(new TableCheck("players", tally.Players.Count, tally.UnansweredDevices.Count, rows.Players.Values.Sum(), lost, duplicated));

        lost = duplicated = 0;
        foreach (var key in tally.Entries)
        {
            if (!rows.Entries.ContainsKey(key))
                lost++;
        }
        foreach (var (key, row) in rows.Entries)
        {
            var sent = tally.Entries.Contains(key) || tally.UnansweredEntries.Contains(key);
            // each key is sent once: a repeat is a second copy of it
            duplicated += sent ? row.Repeats : 1 + row.Repeats;
        }
        checks.Add(new TableCheck("session entries", tally.Entries.Count, tally.UnansweredEntries.Count, rows.Entries.Count, lost, duplicated));

        lost = duplicated = 0;
        foreach (var key in tally.Acknowledged)
        {
            // An acknowledgement is lost when its entry is missing altogether as well as when the
            // entry is there but unmarked.
            if (!rows.Entries.TryGetValue(key, out var row) || !row.Acknowledged)
                lost++;
        }
        // Counted here because the stored figure for this table is the marked entries, not all
        // entries.
        long marked = 0;
        foreach (var (key, row) in rows.Entries)
        {
            if (!row.Acknowledged)
                continue;
            marked++;
            var sent = tally.Acknowledged.Contains(key) || tally.UnansweredAcknowledgements.Contains(key);
            duplicated += sent ? row.AcknowledgementRepeats : 1 + row.AcknowledgementRepeats;
        }
        checks.Add(new TableCheck("acknowledgements", tally.Acknowledged.Count, tally.UnansweredAcknowledgements.Count, marked, lost, duplicated));

        long lostSteps = 0, duplicatedSteps = 0, lostSeconds = 0, duplicatedSeconds = 0;
        // Takes in players known to any one of the three sides, each once; a side that lacks the
        // player reads as zero steps and seconds.
        foreach (var player in tally.Progress.Keys.Concat(tally.UnansweredProgress.Keys).Concat(rows.Progress.Keys).Distinct())
        {
            var answered = tally.Progress.GetValueOrDefault(player);
            var unanswered = tally.UnansweredProgress.GetValueOrDefault(player);
            var stored = rows.Progress.GetValueOrDefault(player);
            // Clamped per player, so one player's surplus cannot hide another's loss. With 4
            // answered and 1 unanswered, 4 or 5 stored is exact, 3 is one lost and 6 is one
            // duplicated.
            lostSteps += Math.Max(0, answered.Steps - stored.Steps);
            duplicatedSteps += Math.Max(0, stored.Steps - answered.Steps - unanswered.Steps);
            lostSeconds += Math.Max(0, answered.Seconds - stored.Seconds);
            duplicatedSeconds += Math.Max(0, stored.Seconds - answered.Seconds - unanswered.Seconds);
        }
        checks.Add(new TableCheck("progress steps", tally.Progress.Values.Sum(p => p.Steps), tally.UnansweredProgress.Values.Sum(p => p.Steps),
            rows.Progress.Values.Sum(p => p.Steps), lostSteps, duplicatedSteps));
        checks.Add(new TableCheck("progress seconds", tally.Progress.Values.Sum(p => p.Seconds), tally.UnansweredProgress.Values.Sum(p => p.Seconds),
            rows.Progress.Values.Sum(p => p.Seconds), lostSeconds, duplicatedSeconds));
        return checks;
    }
}
