using Bounceline.GmServer.Auth;
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The store in one SQLite file: one writer connection that groups commits, and pooled
/// read-only connections for the dashboard (write-ahead logging lets them read while it writes).
/// Every value from outside goes in as a parameter.
/// </summary>
public sealed partial class SqliteGmStore : SqlGmStore
{
    private readonly SqliteConnection _writeConnection;
    private readonly SqliteWriter _writer;
    private readonly string _readConnectionString;
    private readonly SqliteConnection _checkpointConnection;
    private readonly Timer _checkpoints;
    private readonly Lock _checkpointLock = new();

    public string DatabasePath { get; }

    private SqliteGmStore(string path, SqliteConnection writeConnection, string writeConnectionString, string readConnectionString,
        long logLimit, TimeSpan checkpointInterval)
    {
        DatabasePath = path;
        _writeConnection = writeConnection;
        _readConnectionString = readConnectionString;
        _writer = new SqliteWriter(writeConnection, logLimit);
        _checkpointConnection = new SqliteConnection(writeConnectionString);
        _checkpointConnection.Open();
        _checkpoints = new Timer(_ => Checkpoint(), null, checkpointInterval, checkpointInterval);
    }

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Moves the write-ahead log into the database beside the writer rather than inside one of
    /// its commits (SQLite's own checkpoints would hold up every request waiting on that commit).
    /// </summary>
    internal void Checkpoint()
    {
        lock (_checkpointLock)
        {
            if (_checkpointConnection.State != System.Data.ConnectionState.Open)
                return;
            try
            {
                // a log due to start over is gone through twice: the second pass has only what
                // was committed during the first, and leaves the writer the frames of the second
                for (var pass = 0; pass < 2; pass++)
                {
                    using var command = _checkpointConnection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    using var result = command.ExecuteReader();
                    // busy, frames in the log, frames moved
                    if (!result.Read() || result.IsDBNull(1) || result.IsDBNull(2))
                        return;
                    var (logged, moved) = (result.GetInt64(1), result.GetInt64(2));
                    if (pass == 1 || !_writer.IsLogDue(logged))
                    {
                        _writer.ReportCheckpoint(logged, moved);
                        return;
                    }
                }
            }
            catch (SqliteException)
            {
                // a busy database is checkpointed the next time
            }
        }
    }

    /// <summary>Opens (or makes) the database at <paramref name="path"/> and brings its tables up to date.</summary>
    public static SqliteGmStore Open(string path) => Open(path, SqliteWriter.LogLimit, CheckpointInterval);

    /// <summary>Opens the store with the log started over past <paramref name="logLimit"/> bytes and checkpointed every <paramref name="checkpointInterval"/>.</summary>
    internal static SqliteGmStore Open(string path, long logLimit, TimeSpan checkpointInterval)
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
                // every commit across a crash of the process and costs no fsync per commit.
                // The log keeps its size when it starts over (the limit is above the size the
                // writer restarts it at): a log cut short grows again block by block, and a
                // commit that grows the file waited up to 45 ms behind the checkpoint's fsync
                // (under 1 ms when it writes over blocks the file already has)
                pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA wal_autocheckpoint = 0; "
                    + $"PRAGMA journal_size_limit = {logLimit * 2}; PRAGMA cache_size = -32768;";
                pragmas.ExecuteNonQuery();
            }
            SqliteSchema.Apply(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new SqliteGmStore(path, connection, write, read, logLimit, checkpointInterval);
    }

    public override void Dispose()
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

    private protected override async Task<T> ReadAsync<T>(Func<System.Data.Common.DbConnection, Task<T>> query)
    {
        await using var connection = new SqliteConnection(_readConnectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        return await query(connection).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="play"/> with its writes to this store rolled back at the end, so it
    /// stores nothing; its writes answer as they would, each seeing the ones before it.
    /// </summary>
    public Task RehearseAsync(Func<Task> play) => _writer.RehearseAsync(play);

    public override string Location => DatabasePath;

    public override bool IsShared => false;

    // games

    public override Task EnsureGameAsync(int gameId, string name, SecretHash secret, string remoteSettings, string gameSettings, long now) =>
        _writer.WriteAsync(w => w.Execute(SharedSql.EnsureGame, SharedSql.GameParameters(gameId, name, secret, remoteSettings, gameSettings, now)));

    public override Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings, long now) =>
        _writer.WriteAsync(w => w.Execute(SharedSql.SaveSettings, ("@id", gameId), ("@remote", remoteSettings), ("@game", gameSettings), ("@now", now)));

    public override Task SaveAbTestAsync(int gameId, int abTestId, int groups, long now) =>
        _writer.WriteAsync(w => w.Execute(SharedSql.SaveAbTest, ("@id", gameId), ("@test", abTestId), ("@groups", groups), ("@now", now)));

    public override Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting) => _writer.WriteAsync(w => qualitySetting is { } q
        ? w.Execute(SharedSql.SaveQualitySetting, ("@game", gameId), ("@model", deviceModel), ("@q", q))
        : w.Execute(SharedSql.RemoveQualitySetting, ("@game", gameId), ("@model", deviceModel)));
}
