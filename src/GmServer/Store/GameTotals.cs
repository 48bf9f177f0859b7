namespace Bounceline.GmServer.Store;

/// <summary>Counts over everything a game's clients reported.</summary>
public sealed record GameTotals(
    long Players,
    long SessionEntries,
    long RepeatedSessionEntries,
    long AcknowledgedSessionEntries,
    long RepeatedAcknowledgements,
    long PlaySeconds,
    long LegacySessions,
    long LegacySeconds,
    long ProgressSteps,
    long Payments,
    long PerformanceReports);
