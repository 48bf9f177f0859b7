using Bounceline.GmServer.Auth;
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The store in one SQLite file: one writer connection that groups commits, and pooled
/// read-only connections for the dashboard (write-ahead logging lets them read while it writes).
/// Every value from outside goes in as a parameter.
/// </summary>
public sealed partial class SqliteGmStore : IGmStore
{
    private readonly SqliteConnection _writeConnection;
    private readonly SqliteWriter _writer;
    private readonly string _readConnectionString;
    private readonly SqliteConnection _checkpointConnection;
    private readonly Timer _checkpoints;
    private readonly Lock _checkpointLock = new();

    public string DatabasePath { get; }

    private SqliteGmStore(string path, SqliteConnection writeConnection, string writeConnectionString, string readConnectionString)
    {
        DatabasePath = path;
        _writeConnection = writeConnection;
        _readConnectionString = readConnectionString;
        _writer = new SqliteWriter(writeConnection);
        _checkpointConnection = new SqliteConnection(writeConnectionString);
        _checkpointConnection.Open();
        _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointInterval, CheckpointInterval);
    }

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Moves the write-ahead log into the database beside the writer rather than inside one of
    /// its commits (SQLite's own checkpoints would hold up every request waiting on that commit).
    /// </summary>
    private void Checkpoint()
    {
        lock (_checkpointLock)
        {
            if (_checkpointConnection.State != System.Data.ConnectionState.Open)
                return;
            try
            {
                using var command = _checkpointConnection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // a busy database is checkpointed the next time
            }
        }
    }

    /// <summary>Opens (or makes) the database at <paramref name="path"/> and brings its tables up to date.</summary>
    public static SqliteGmStore Open(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var write = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        var read = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var connection = new SqliteConnection(write);
        try
        {
            connection.Open();
            using (var pragmas = connection.CreateCommand())
            {
                // write-ahead logging: readers never wait for the writer; NORMAL sync keeps
                // every commit across a crash of the process and costs no fsync per commit
                pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = 67108864;";
                pragmas.ExecuteNonQuery();
            }
            SqliteSchema.Apply(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new SqliteGmStore(path, connection, write, read);
    }

    public void Dispose()
    {
        _checkpoints.Dispose();
        lock (_checkpointLock)
            _checkpointConnection.Dispose();
        // pooled read connections would keep the file open after the store is gone, and only
        // the last connection, the writer, folds the log into the database and removes it
        using (var pooled = new SqliteConnection(_readConnectionString))
            SqliteConnection.ClearPool(pooled);
        _writer.Dispose();
        _writeConnection.Dispose();
    }

    private T Read<T>(Func<SqliteConnection, T> query)
    {
        using var connection = new SqliteConnection(_readConnectionString);
        connection.Open();
        return query(connection);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static long Day(long unixMilliseconds) => unixMilliseconds / 86_400_000;

    // games

    public Task<IReadOnlyList<GameRecord>> GetGamesAsync(CancellationToken cancellationToken = default) => Task.FromResult(Read(ReadGames));

    private static IReadOnlyList<GameRecord> ReadGames(SqliteConnection connection)
    {
        var quality = new Dictionary<int, Dictionary<string, int>>();
        using (var command = Command(connection, "SELECT game_id, device_model, quality_setting FROM quality_settings"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var gameId = reader.GetInt32(0);
                if (!quality.TryGetValue(gameId, out var map))
                    quality[gameId] = map = new Dictionary<string, int>(StringComparer.Ordinal);
                map[reader.GetString(1)] = reader.GetInt32(2);
            }
        }
        var games = new List<GameRecord>();
        using (var command = Command(connection, "SELECT id, name, secret_salt, secret_hash, remote_settings, game_settings, ab_test_id, ab_test_groups FROM games ORDER BY id"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var id = reader.GetInt32(0);
                games.Add(new GameRecord(
                    id,
                    reader.GetString(1),
                    new SecretHash((byte[])reader[2], (byte[])reader[3]),
                    reader.GetString(4),
                    reader.GetString(5),
                    reader.GetInt32(6),
                    reader.GetInt32(7),
                    quality.TryGetValue(id, out var map) ? map : new Dictionary<string, int>()));
            }
        }
        return games;
    }

    public Task EnsureGameAsync(int gameId, string name, SecretHash secret, string gameSettings, long now) => _writer.WriteAsync(w => w.Execute(
        """
        INSERT INTO games (id, name, secret_salt, secret_hash, game_settings, created_at, changed_at)
        VALUES ($id, $name, $salt, $hash, $settings, $now, $now)
        ON CONFLICT (id) DO UPDATE SET secret_salt = excluded.secret_salt, secret_hash = excluded.secret_hash
        """,
        ("$id", gameId), ("$name", name), ("$salt", secret.Salt), ("$hash", secret.Hash), ("$settings", gameSettings), ("$now", now)));

    public Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings, long now) => _writer.WriteAsync(w => w.Execute(
        "UPDATE games SET remote_settings = $remote, game_settings = $game, changed_at = $now WHERE id = $id",
        ("$id", gameId), ("$remote", remoteSettings), ("$game", gameSettings), ("$now", now)));

    public Task SaveAbTestAsync(int gameId, int abTestId, int groups, long now) => _writer.WriteAsync(w => w.Execute(
        "UPDATE games SET ab_test_id = $test, ab_test_groups = $groups, changed_at = $now WHERE id = $id",
        ("$id", gameId), ("$test", abTestId), ("$groups", groups), ("$now", now)));

    public Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting) => _writer.WriteAsync(w => qualitySetting is { } q
        ? w.Execute(
            """
            INSERT INTO quality_settings (game_id, device_model, quality_setting) VALUES ($game, $model, $q)
            ON CONFLICT (game_id, device_model) DO UPDATE SET quality_setting = excluded.quality_setting
            """,
            ("$game", gameId), ("$model", deviceModel), ("$q", q))
        : w.Execute("DELETE FROM quality_settings WHERE game_id = $game AND device_model = $model", ("$game", gameId), ("$model", deviceModel)));
}
