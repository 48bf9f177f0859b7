using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Store;

/// <summary>
/// Where the server keeps games, players and what they report. Writes that name a player
/// return false (or null) when the player is not one of the game's; nothing is stored then.
/// Times are Unix milliseconds.
/// </summary>
public interface IGmStore : IDisposable
{
    /// <summary>Where the data lives, for the log and the dashboard: a file, or a database server without its password.</summary>
    string Location { get; }

    /// <summary>True when other server nodes write to the same database, so what a node caches must be read again.</summary>
    bool IsShared { get; }

    // games
    Task<IReadOnlyList<GameRecord>> GetGamesAsync(CancellationToken cancellationToken = default);

    /// <summary>Makes the game with <paramref name="remoteSettings"/> and <paramref name="gameSettings"/>, or gives an existing one this secret; its settings stay.</summary>
    Task EnsureGameAsync(int gameId, string name, SecretHash secret, string remoteSettings, string gameSettings, long now);

    Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings, long now);

    Task SaveAbTestAsync(int gameId, int abTestId, int groups, long now);

    /// <summary>Sets the quality setting initialize delivers to a device model; null removes it.</summary>
    Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting);

    // the tracker's writes
    Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now);

    Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now);

    Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now);

    Task<bool> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long now);

    Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now);

    /// <summary>
    /// Adds the steps of an upload the client keyed, together with one record of its key per
    /// (game, player): an upload whose key is stored already adds nothing. Null when the player is
    /// not the game's.
    /// </summary>
    Task<KeyedProgressOutcome?> AddKeyedProgressAsync(int gameId, long playerId, string uploadKey, IReadOnlyList<ProgressStep> steps, long now);

    Task<bool> AddPaymentAsync(int gameId, long playerId, PaymentReport payment, long now);

    Task<bool> SavePushTokenAsync(int gameId, long playerId, string pushToken, long now);

    Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now);

    Task<bool> SaveAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long now);

    Task AddPerformanceAsync(int gameId, PerformanceReport report, long now);

    /// <summary>Counts a request that was stored but whose answer was lost, so its repeat shows as a duplicate.</summary>
    Task AddLostAnswerAsync(int gameId, LostAnswer lost);

    // the dashboard's reads
    Task<GameTotals> GetTotalsAsync(int gameId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(int gameId, long since, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<LevelFunnelRow>> GetFunnelAsync(int gameId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<DeviceQualityRow>> GetDeviceQualityAsync(int gameId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<PaymentRow>> GetPaymentsAsync(int gameId, int limit, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<AbGroupRow>> GetAbGroupsAsync(int gameId, CancellationToken cancellationToken = default);
}
