/*
 * Implements the store's reads once for SQL databases and leaves the writes to the concrete
 * stores. A read passes a lambda to ReadAsync, which opens a connection, runs the StoreReads query
 * on it and closes it again. The writes are abstract because each store sends them its own way,
 * though SharedSql holds the statements that suit both databases. The class has no fields, so
 * connections and their lifetime belong to the derived store.
 */
using System.Data.Common;
using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Store;

/// <summary>What both stores do alike: every read, on a connection the store opens for it.</summary>
public abstract partial class SqlGmStore : IGmStore
{
    /// <summary>
    /// PostgresGmStore builds this from host, port, database and schema, leaving the password out,
    /// and also uses it in error messages.
    /// </summary>
    public abstract string Location { get; }

    public abstract bool IsShared { get; }

    /// <summary>Runs <paramref name="query"/> on an open connection that is closed after it.</summary>
    private protected abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> query);

    /// <summary>
    /// The query must have read its rows completely when its task ends, since the connection closes
    /// then; a lazy result would fail. ReadAsync takes no token, so cancellation reaches the query
    /// but not the opening of the connection.
    /// </summary>
    public Task<IReadOnlyList<GameRecord>> GetGamesAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.GamesAsync(c, cancellationToken));

    public Task<GameTotals> GetTotalsAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.TotalsAsync(c, gameId, cancellationToken));

    public Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(int gameId, long since, CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.DailyActivityAsync(c, gameId, since, cancellationToken));

    public Task<IReadOnlyList<LevelFunnelRow>> GetFunnelAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.FunnelAsync(c, gameId, cancellationToken));

    public Task<IReadOnlyList<DeviceQualityRow>> GetDeviceQualityAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.DeviceQualityAsync(c, gameId, cancellationToken));

    public Task<IReadOnlyList<PaymentRow>> GetPaymentsAsync(int gameId, int limit, CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.PaymentsAsync(c, gameId, limit, cancellationToken));

    public Task<IReadOnlyList<AbGroupRow>> GetAbGroupsAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => StoreReads.AbGroupsAsync(c, gameId, cancellationToken));

    /// <summary>
    /// SharedSql.EnsureGame changes only the salt and hash of an existing game; its name, settings
    /// and times stay.
    /// </summary>
    public abstract Task EnsureGameAsync(int gameId, string name, SecretHash secret, string remoteSettings, string gameSettings, long now);

    /// <summary>
    /// SharedSql.SaveSettings is a plain UPDATE, so an unknown game id changes no row and raises no
    /// error.
    /// </summary>
    public abstract Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings, long now);

    public abstract Task SaveAbTestAsync(int gameId, int abTestId, int groups, long now);

    /// <summary>
    /// In PostgresGmStore null removes the stored setting for the model, and a number inserts or
    /// replaces it.
    /// </summary>
    public abstract Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting);

    public abstract Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now);

    public abstract Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now);

    public abstract Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now);

    public abstract Task<bool> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long now);

    public abstract Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now);

    public abstract Task<KeyedProgressOutcome?> AddKeyedProgressAsync(int gameId, long playerId, string uploadKey, IReadOnlyList<ProgressStep> steps, long now);

    public abstract Task<bool> AddPaymentAsync(int gameId, long playerId, PaymentReport payment, long now);

    public abstract Task<bool> SavePushTokenAsync(int gameId, long playerId, string pushToken, long now);

    public abstract Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now);

    public abstract Task<bool> SaveAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long now);

    public abstract Task AddPerformanceAsync(int gameId, PerformanceReport report, long now);

    /// <summary>
    /// SharedSql.AddLostAnswer keeps one row per game and endpoint: two calls with 3 and 5 items
    /// leave 2 requests and 8 items.
    /// </summary>
    public abstract Task AddLostAnswerAsync(int gameId, LostAnswer lost);

    public abstract void Dispose();
}
