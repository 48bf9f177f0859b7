/*
 * Adds analytics reads, per-group overrides and a history of settings versions to the store. A
 * read hands a lambda to ReadAsync, which supplies an open connection, and the lambda calls the
 * matching AnalyticsReads query. Writes go through WriteAsync, which a concrete store implements,
 * so the SQL here has to run on both SQLite and PostgreSQL. The class keeps no state of its own
 * between calls. Saving a settings version combines both paths: a write that picks the number,
 * then a read that finds it.
 */
using System.Data.Common;

namespace Bounceline.GmServer.Store;

public abstract partial class SqlGmStore : IAnalyticsStore
{
    /// <summary>Runs one statement with <paramref name="parameters"/> as a write; returns the rows it changed.</summary>
    private protected abstract Task<int> WriteAsync(string sql, params (string Name, object? Value)[] parameters);

    public Task<IReadOnlyList<DailyFigures>> GetDailyFiguresAsync(int gameId, DateOnly from, DateOnly to, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.DailyAsync(c, gameId, from, to, cancellationToken));

    public Task<IReadOnlyList<RetentionCohort>> GetRetentionAsync(int gameId, DateOnly from, DateOnly to, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.RetentionAsync(c, gameId, from, to, cancellationToken));

    public Task<IReadOnlyList<FunnelStep>> GetFunnelStepsAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.FunnelAsync(c, gameId, cancellationToken));

    public Task<IReadOnlyList<(long PlayerId, DateOnly Day)>> GetActivityAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.ActivityAsync(c, gameId, cancellationToken));

    public Task<IReadOnlyList<AbGroupFigures>> GetAbTestFiguresAsync(int gameId, int abTestId, DateOnly today, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.AbTestAsync(c, gameId, abTestId, today, cancellationToken));

    public Task<IReadOnlyList<DeviceQualityDistribution>> GetQualityAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.QualityAsync(c, gameId, cancellationToken));

    public Task<IReadOnlyDictionary<DateOnly, long>> GetPaymentsPerDayAsync(int gameId, DateOnly from, CancellationToken cancellationToken = default) =>
        ReadAsync(c => AnalyticsReads.PaymentsPerDayAsync(c, gameId, from, cancellationToken));

    /// <summary>
    /// Null overrides delete the group's row, while a non-null string, even an empty one, is
    /// stored. The conflict clause replaces an existing row for the same game, test and group, so
    /// saving twice leaves one row with the later text.
    /// </summary>
    public Task SaveAbGroupSettingsAsync(int gameId, int abTestId, int group, string? overrides) => overrides is null
        ? WriteAsync("DELETE FROM ab_group_settings WHERE game_id = @game AND ab_test_id = @test AND ab_group = @group",
            ("@game", gameId), ("@test", abTestId), ("@group", group))
        : WriteAsync(
            """
            INSERT INTO ab_group_settings (game_id, ab_test_id, ab_group, overrides) VALUES (@game, @test, @group, @overrides)
            ON CONFLICT (game_id, ab_test_id, ab_group) DO UPDATE SET overrides = excluded.overrides
            """,
            ("@game", gameId), ("@test", abTestId), ("@group", group), ("@overrides", overrides));

    public async Task<int> AddSettingsVersionAsync(int gameId, string remoteSettings, string author, long now)
    {
        // two nodes saving at once would pick the same number: the key refuses one, which takes the next
        for (var attempt = 0; ; attempt++)
        {
            // Attempts 0, 1 and 2 swallow a database error and loop at once without a pause; the
            // error of the fourth attempt reaches the caller. The filter accepts any DbException,
            // not only a duplicate key.
            try
            {
                // The number is computed inside the insert, so a repeated attempt sees the rows
                // committed meanwhile. With versions 1 to 4 stored it takes 5. With none stored
                // the aggregate still yields one row, MAX is NULL, and COALESCE makes the first
                // version 1.
                await WriteAsync(
                    """
                    INSERT INTO settings_versions (game_id, version, saved_at, author, remote_settings)
                    SELECT @game, COALESCE(MAX(version), 0) + 1, @now, @author, @remote FROM settings_versions WHERE game_id = @game
                    """,
                    ("@game", gameId), ("@now", now), ("@author", author), ("@remote", remoteSettings)).ConfigureAwait(false);
                break;
            }
            catch (DbException) when (attempt < 3)
            {
            }
        }
        // The insert reports only a row count, so the number comes from a separate read, whose
        // first row has the highest version.
        var versions = await GetSettingsVersionsAsync(gameId).ConfigureAwait(false);
        return versions.Count == 0 ? 0 : versions[0].Version;
    }

    /// <summary>
    /// The type argument is spelled out because the lambda returns a List and Task&lt;T&gt; is not
    /// covariant.
    /// </summary>
    public Task<IReadOnlyList<SettingsVersion>> GetSettingsVersionsAsync(int gameId, CancellationToken cancellationToken = default) =>
        ReadAsync<IReadOnlyList<SettingsVersion>>(async c =>
        {
            var versions = new List<SettingsVersion>();
            var command = StoreReads.Command(c,
                "SELECT version, saved_at, author, remote_settings FROM settings_versions WHERE game_id = @game ORDER BY version DESC", ("@game", gameId));
            await using (command.ConfigureAwait(false))
            {
                var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                await using (reader.ConfigureAwait(false))
                {
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        // GetValue with Convert accepts the integer as int or long, whichever the
                        // driver returns for the column. The time is stored as Unix milliseconds.
                        versions.Add(new SettingsVersion(Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
                            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)),
                            reader.GetString(2), reader.GetString(3)));
                    }
                }
            }
            return versions;
        });
}
