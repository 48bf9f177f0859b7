namespace Bounceline.GmServer.Store;

/// <summary>The player figures of the dashboard and its data API, and the settings they test: A/B group overrides and remote-settings versions.</summary>
public interface IAnalyticsStore
{
    Task<IReadOnlyList<DailyFigures>> GetDailyFiguresAsync(int gameId, DateOnly from, DateOnly to, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<RetentionCohort>> GetRetentionAsync(int gameId, DateOnly from, DateOnly to, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<FunnelStep>> GetFunnelStepsAsync(int gameId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<(long PlayerId, DateOnly Day)>> GetActivityAsync(int gameId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<AbGroupFigures>> GetAbTestFiguresAsync(int gameId, int abTestId, DateOnly today, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<DeviceQualityDistribution>> GetQualityAsync(int gameId, CancellationToken cancellationToken = default);

    Task<IReadOnlyDictionary<DateOnly, long>> GetPaymentsPerDayAsync(int gameId, DateOnly from, CancellationToken cancellationToken = default);

    /// <summary>Sets the remote-setting overrides (a JSON object) a group of a test gets; null removes them.</summary>
    Task SaveAbGroupSettingsAsync(int gameId, int abTestId, int group, string? overrides);

    /// <summary>Keeps <paramref name="remoteSettings"/> as the game's next version; returns its number.</summary>
    Task<int> AddSettingsVersionAsync(int gameId, string remoteSettings, string author, long now);

    /// <summary>The saved versions, newest first.</summary>
    Task<IReadOnlyList<SettingsVersion>> GetSettingsVersionsAsync(int gameId, CancellationToken cancellationToken = default);
}
