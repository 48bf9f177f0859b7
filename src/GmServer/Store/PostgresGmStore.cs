using System.Data.Common;
using Bounceline.GmServer.Auth;
using Npgsql;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The store in a PostgreSQL database that several server nodes share: pooled connections,
/// prepared statements (the writes arriving together sharing a round trip, a transaction and,
/// for the kinds a play sends most, one statement per kind), and every repeatable write made
/// idempotent by a unique key in the database, so that it does not matter which node a retried
/// request reaches.
/// </summary>
public sealed partial class PostgresGmStore : SqlGmStore
{
    /// <summary>Connections per node unless the connection string says otherwise: two nodes stay within the server's default of 100.</summary>
    public const int DefaultMaxPoolSize = 32;

    private readonly NpgsqlDataSource _source;

    /// <summary>The key of the connection string that sets <see cref="Writers"/>; ours, not the driver's.</summary>
    public const string WritersKeyword = "Writers";

    private PostgresGmStore(NpgsqlDataSource source, string location, int writers)
    {
        _source = source;
        Location = location;
        Writers = writers;
    }

    /// <summary>The batches this node has on the database at once, at most.</summary>
    public int Writers { get; }

    public override string Location { get; }

    public override bool IsShared => true;

    /// <summary>
    /// Connects, makes or migrates the tables, and returns the store. A connection string that
    /// cannot be read is an <see cref="ArgumentException"/>, a database that cannot be reached or
    /// used an <see cref="InvalidOperationException"/>; neither message holds the password.
    /// </summary>
    public static PostgresGmStore Open(string connectionString) => Open(connectionString, PostgresSchema.Steps);

    /// <summary>Opens the store with the tables of the first <paramref name="steps"/> only: for a test of a migration.</summary>
    internal static PostgresGmStore Open(string connectionString, IReadOnlyList<string> steps)
    {
        NpgsqlConnectionStringBuilder builder;
        int writers;
        try
        {
            (connectionString, writers) = TakeWriters(connectionString);
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            throw new ArgumentException($"the PostgreSQL connection string cannot be read ({e.Message})", nameof(connectionString), e);
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
            throw new ArgumentException("the PostgreSQL connection string names no Host", nameof(connectionString));
        if (!Names(connectionString, "maximum pool size", "max pool size", "maxpoolsize"))
            builder.MaxPoolSize = DefaultMaxPoolSize;
        // the same few statements run for ever: prepared once per connection, they skip parsing
        // and planning; and nothing here changes a session's state, so a returned connection
        // needs no reset
        if (!Names(connectionString, "max auto prepare", "maxautoprepare"))
            builder.MaxAutoPrepare = 32;
        if (!Names(connectionString, "no reset on close", "noresetonclose"))
            builder.NoResetOnClose = true;
        if (string.IsNullOrEmpty(builder.ApplicationName))
            builder.ApplicationName = "Bounceline GM server";
        var location = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}" +
            (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        var source = NpgsqlDataSource.Create(builder);
        try
        {
            using var connection = source.OpenConnection();
            SchemaMigrator.Apply(connection, steps, PostgresSchema.MigrationLock);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            source.Dispose();
            throw new InvalidOperationException($"cannot use the database at {location}: {e.Message}", e);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return new PostgresGmStore(source, location, writers);
    }

    /// <summary>The connection string without "Writers", and the number it gave (or the default).</summary>
    private static (string ConnectionString, int Writers) TakeWriters(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.TryGetValue(WritersKeyword, out var value))
            return (connectionString, DefaultWriters);
        if (!int.TryParse(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var writers) || writers < 1)
            throw new FormatException($"{WritersKeyword} must be a whole number of at least 1");
        given.Remove(WritersKeyword);
        return (given.ConnectionString, writers);
    }

    private static bool Names(string connectionString, params string[] keywords)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return keywords.Any(k => given.ContainsKey(k));
    }

    public override void Dispose() => _source.Dispose();

    private protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> query)
    {
        var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
            return await query(connection).ConfigureAwait(false);
    }

    private NpgsqlCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = _source.CreateCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Command(sql, parameters);
        await using (command.ConfigureAwait(false))
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    // games

    public override Task EnsureGameAsync(int gameId, string name, SecretHash secret, string remoteSettings, string gameSettings, long now) =>
        ExecuteAsync(SharedSql.EnsureGame, SharedSql.GameParameters(gameId, name, secret, remoteSettings, gameSettings, now));

    public override Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings, long now) =>
        ExecuteAsync(SharedSql.SaveSettings, ("@id", gameId), ("@remote", remoteSettings), ("@game", gameSettings), ("@now", now));

    public override Task SaveAbTestAsync(int gameId, int abTestId, int groups, long now) =>
        ExecuteAsync(SharedSql.SaveAbTest, ("@id", gameId), ("@test", abTestId), ("@groups", groups), ("@now", now));

    public override Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting) => qualitySetting is { } q
        ? ExecuteAsync(SharedSql.SaveQualitySetting, ("@game", gameId), ("@model", deviceModel), ("@q", q))
        : ExecuteAsync(SharedSql.RemoveQualitySetting, ("@game", gameId), ("@model", deviceModel));
}
