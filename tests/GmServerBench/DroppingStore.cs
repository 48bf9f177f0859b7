/*
 * Wraps another store and withholds a quarter of the items given to it on three write paths:
 * session entries, progress and keyed progress. The remaining calls go straight to the inner store
 * with the same arguments. Both kinds of item draw on one shared counter, so the drop pattern runs
 * on across calls, games and players instead of starting afresh with each list. Dropped then gives
 * a test the exact number withheld, to set against the loss the benchmark finds.
 */
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Bench.Tests;

/// <summary>
/// A store that keeps all but every fourth session entry (or progress step) and says it kept
/// them all: the fault a benchmark trusting the server's own answers cannot see.
/// </summary>
public sealed class DroppingStore(IGmStore inner, bool dropEntries = true, bool dropSteps = false) : IGmStore
{
    /// <summary>
    /// Items offered to Drop so far, kept or not. Clients write concurrently, so it is changed only
    /// through Interlocked.
    /// </summary>
    private int _seen;
    private int _dropped;

    /// <summary>
    /// A running total: compare it with a result only after the load has ended, or writes still
    /// under way may raise it.
    /// </summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>
    /// True for items 4, 8, 12 and so on over the life of the store. Two calls of three entries
    /// each number them 1 to 3 and 4 to 6, so the only one lost is the first of the second call.
    /// Each call moves the counter, so ask exactly once per item.
    /// </summary>
    private bool Drop()
    {
        // The incremented value itself is tested, not a second read of the field: concurrent
        // callers each get a number of their own, and exactly one in four is dropped.
        if (Interlocked.Increment(ref _seen) % 4 != 0)
            return false;
        Interlocked.Increment(ref _dropped);
        return true;
    }

    public async Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now)
    {
        // ToList runs the filter once, here. A lazy Where would call Drop again on each
        // enumeration, and both the counts and the kept entries would change.
        var kept = dropEntries ? entries.Where(_ => !Drop()).ToList() : entries;
        // The kept list can be empty, as when a call brings a single entry and its number is a
        // multiple of four.
        var outcome = await inner.AddSessionEntriesAsync(gameId, playerId, kept, now);
        // A null from the inner store is passed on as it is. Otherwise the inner counts are thrown
        // away and the full number given is reported, with zero beside it, so the answer shows no
        // trace of the drop.
        return outcome is null ? null : new SessionEntriesOutcome(entries.Count, 0);
    }

    /// <summary>
    /// The inner answer is a bare bool with no count in it, so it needs no rewriting to hide the
    /// missing steps.
    /// </summary>
    public Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now) =>
        inner.AddProgressAsync(gameId, playerId, dropSteps ? steps.Where(_ => !Drop()).ToList() : steps, now);

    /// <summary>
    /// The upload key goes on unchanged with the thinned list. Sending the same key and steps again
    /// draws new numbers from Drop, so other steps may be missing the second time.
    /// </summary>
    public Task<KeyedProgressOutcome?> AddKeyedProgressAsync(int gameId, long playerId, string uploadKey, IReadOnlyList<ProgressStep> steps, long now) =>
        inner.AddKeyedProgressAsync(gameId, playerId, uploadKey, dropSteps ? steps.Where(_ => !Drop()).ToList() : steps, now);

    public string Location => inner.Location;

    public bool IsShared => inner.IsShared;

    public Task<IReadOnlyList<GameRecord>> GetGamesAsync(CancellationToken cancellationToken = default) => inner.GetGamesAsync(cancellationToken);

    public Task EnsureGameAsync(int gameId, string name, SecretHash secret, string remoteSettings, string gameSettings, long now) =>
        inner.EnsureGameAsync(gameId, name, secret, remoteSettings, gameSettings, now);

    public Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings, long now) => inner.SaveSettingsAsync(gameId, remoteSettings, gameSettings, now);

    public Task SaveAbTestAsync(int gameId, int abTestId, int groups, long now) => inner.SaveAbTestAsync(gameId, abTestId, groups, now);

    public Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting) => inner.SaveQualitySettingAsync(gameId, deviceModel, qualitySetting);

    public Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now) =>
        inner.RegisterPlayerAsync(gameId, device, abTestId, abGroupOf, now);

    /// <summary>
    /// Keys of dropped entries are passed on too, though the inner store never received those
    /// entries; that is how a drop also shows in the acknowledgements.
    /// </summary>
    public Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now) => inner.AcknowledgeSessionEntriesAsync(gameId, keys, now);

    public Task<bool> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long now) => inner.AddLegacySessionAsync(gameId, playerId, session, now);

    public Task<bool> AddPaymentAsync(int gameId, long playerId, PaymentReport payment, long now) => inner.AddPaymentAsync(gameId, playerId, payment, now);

    public Task<bool> SavePushTokenAsync(int gameId, long playerId, string pushToken, long now) => inner.SavePushTokenAsync(gameId, playerId, pushToken, now);

    public Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now) =>
        inner.SaveReportedAbTestAsync(gameId, playerId, abTestId, abTestGroup, now);

    public Task<bool> SaveAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long now) => inner.SaveAdvertiserIdAsync(gameId, playerId, advertiserId, now);

    public Task AddPerformanceAsync(int gameId, PerformanceReport report, long now) => inner.AddPerformanceAsync(gameId, report, now);

    public Task AddLostAnswerAsync(int gameId, LostAnswer lost) => inner.AddLostAnswerAsync(gameId, lost);

    public Task<GameTotals> GetTotalsAsync(int gameId, CancellationToken cancellationToken = default) => inner.GetTotalsAsync(gameId, cancellationToken);

    public Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(int gameId, long since, CancellationToken cancellationToken = default) =>
        inner.GetDailyActivityAsync(gameId, since, cancellationToken);

    public Task<IReadOnlyList<LevelFunnelRow>> GetFunnelAsync(int gameId, CancellationToken cancellationToken = default) => inner.GetFunnelAsync(gameId, cancellationToken);

    public Task<IReadOnlyList<DeviceQualityRow>> GetDeviceQualityAsync(int gameId, CancellationToken cancellationToken = default) =>
        inner.GetDeviceQualityAsync(gameId, cancellationToken);

    public Task<IReadOnlyList<PaymentRow>> GetPaymentsAsync(int gameId, int limit, CancellationToken cancellationToken = default) =>
        inner.GetPaymentsAsync(gameId, limit, cancellationToken);

    public Task<IReadOnlyList<AbGroupRow>> GetAbGroupsAsync(int gameId, CancellationToken cancellationToken = default) => inner.GetAbGroupsAsync(gameId, cancellationToken);

    /// <summary>
    /// The wrapper takes over the inner store: disposing one disposes the other.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
