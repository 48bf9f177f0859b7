namespace Bounceline.GmServer.Store;

/// <summary>
/// Counts over everything a game's clients reported. The lost answers are requests stored
/// whose answer never reached the client: a progress upload or a legacy report among them is
/// added again when the client sends it again, and is counted here as that duplicate.
/// </summary>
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
    long PerformanceReports,
    long LostAnswers,
    long LostProgressAnswers,
    long LostProgressSteps,
    long LostLegacyAnswers);
