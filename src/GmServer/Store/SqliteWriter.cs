using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The one connection that writes. Requests queue their writes here; a dedicated thread runs
/// whatever has queued up in one transaction (each write in its own savepoint, so one failing
/// write fails alone) and completes the waiting requests only after the commit, so an answered
/// request is stored. Grouping the commits is what lets SQLite keep up with many clients.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int MaxBatch = 512;
    private const int MaxQueued = 50_000;

    private readonly BlockingCollection<Job> _queue = new(new ConcurrentQueue<Job>());
    private readonly SqliteConnection _connection;
    private readonly Thread _thread;

    public SqliteWriter(SqliteConnection connection, long logLimit = LogLimit)
    {
        _connection = connection;
        _logLimit = logLimit;
        using (var size = connection.CreateCommand())
        {
            size.CommandText = "PRAGMA page_size";
            _pageSize = Convert.ToInt64(size.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "gm-store-writer" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> on the writer's connection inside a transaction; completes after the commit.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteWriter, T> work)
    {
        var job = new Job<T>(work);
        if (Rehearsing.Value is { } rehearsal && rehearsal.Writer == this)
            return rehearsal.Add(job);
        if (_queue.Count >= MaxQueued)
            return Task.FromException<T>(new StoreBusyException());
        try
        {
            _queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteWriter)));
        }
        return job.Task;
    }

    /// <summary>
    /// Whether <paramref name="player"/> of <paramref name="game"/> is stored, as far as committed
    /// batches have shown it: players are never removed, so once seen it need not be looked up again.
    /// </summary>
    public bool IsKnownPlayer(int game, long player) => _knownPlayers.Contains((game, player));

    /// <summary>Notes that the running write has found or made <paramref name="player"/>; known to later batches once this one commits.</summary>
    public void LearnPlayer(int game, long player) => _learnedPlayers.Add((game, player));

    // learned only at the commit: a player made by a write that failed or a batch rolled back
    // (or a rehearsal) is not stored, and taking it for one would store data of no player
    private readonly HashSet<(int, long)> _knownPlayers = [];
    private readonly List<(int, long)> _learnedPlayers = [];
    private const int KnownPlayersLimit = 1 << 18;

    private void KeepLearnedPlayers()
    {
        if (_knownPlayers.Count + _learnedPlayers.Count > KnownPlayersLimit)
            _knownPlayers.Clear();
        foreach (var player in _learnedPlayers)
            _knownPlayers.Add(player);
        _learnedPlayers.Clear();
    }

    // the writes' statements, prepared once and run on SQLite directly: the provider's command
    // makes a reader, looks each parameter up by name and boxes every value on every run, a good
    // part of the writer's own work per request
    private readonly Dictionary<string, Prepared> _statements = new(StringComparer.Ordinal);

    /// <summary>A prepared statement and where its parameters are, found once by name.</summary>
    private sealed class Prepared(sqlite3_stmt statement)
    {
        public sqlite3_stmt Statement { get; } = statement;

        public Dictionary<string, int> Indexes { get; } = new(StringComparer.Ordinal);
    }

    private sqlite3_stmt Statement(string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var db = _connection.Handle!;
        if (!_statements.TryGetValue(sql, out var prepared))
        {
            var made = raw.sqlite3_prepare_v2(db, sql, out var madeStatement);
            if (made != raw.SQLITE_OK)
                throw Failure(db, made);
            prepared = new Prepared(madeStatement);
            _statements.Add(sql, prepared);
        }
        var statement = prepared.Statement;
        foreach (var (name, value) in parameters)
        {
            if (!prepared.Indexes.TryGetValue(name, out var index))
            {
                index = raw.sqlite3_bind_parameter_index(statement, name);
                prepared.Indexes.Add(name, index);
            }
            if (index == 0)
                continue;
            var bound = value switch
            {
                null or DBNull => raw.sqlite3_bind_null(statement, index),
                long l => raw.sqlite3_bind_int64(statement, index, l),
                int i => raw.sqlite3_bind_int64(statement, index, i),
                bool b => raw.sqlite3_bind_int64(statement, index, b ? 1 : 0),
                string text => raw.sqlite3_bind_text(statement, index, text),
                byte[] bytes => raw.sqlite3_bind_blob(statement, index, bytes),
                double d => raw.sqlite3_bind_double(statement, index, d),
                short or byte or uint => raw.sqlite3_bind_int64(statement, index, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
                _ => throw new NotSupportedException($"a parameter of type {value.GetType().Name} ({name})"),
            };
            if (bound != raw.SQLITE_OK)
                throw Failure(db, bound, statement);
        }
        return statement;
    }

    private static SqliteException Failure(sqlite3 db, int code, sqlite3_stmt? statement = null)
    {
        var failure = new SqliteException($"SQLite Error {code}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.", code, raw.sqlite3_extended_errcode(db));
        if (statement is not null)
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
        return failure;
    }

    /// <summary>Runs <paramref name="sql"/> to its end; the rows it changed.</summary>
    public int Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var statement = Statement(sql, parameters);
        int step;
        while ((step = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
        {
        }
        if (step != raw.SQLITE_DONE)
            throw Failure(_connection.Handle!, step, statement);
        var changed = raw.sqlite3_changes(_connection.Handle!);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        return changed;
    }

    /// <summary>The first column of the first row <paramref name="sql"/> gives (a long, double, string or byte array), or null.</summary>
    public object? Scalar(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var statement = Statement(sql, parameters);
        var step = raw.sqlite3_step(statement);
        if (step is not (raw.SQLITE_ROW or raw.SQLITE_DONE))
            throw Failure(_connection.Handle!, step, statement);
        object? value = step == raw.SQLITE_DONE ? null : raw.sqlite3_column_type(statement, 0) switch
        {
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, 0),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, 0),
            raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, 0).utf8_to_string(),
            raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, 0).ToArray(),
            _ => null,
        };
        // a statement with RETURNING has made all its changes by its first row
        var reset = raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        if (reset != raw.SQLITE_OK)
            throw Failure(_connection.Handle!, reset);
        return value;
    }

    private void Run()
    {
        var batch = new List<Job>(MaxBatch);
        Job? next = null;
        while (next is not null || !_queue.IsCompleted)
        {
            Job first;
            if (next is not null)
            {
                first = next;
                next = null;
            }
            else
            {
                try
                {
                    first = _queue.Take();
                }
                catch (InvalidOperationException)
                {
                    break;
                }
            }
            if (first is RehearsalJob alone)
            {
                alone.Run(this);
                continue;
            }
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more))
            {
                if (more is RehearsalJob)
                {
                    // a rehearsal holds the connection alone: after this batch
                    next = more;
                    break;
                }
                batch.Add(more);
            }
            RunBatch(batch);
            batch.Clear();
            FinishCheckpoint();
        }
        foreach (var prepared in _statements.Values)
            prepared.Statement.Dispose();
    }

    private void RunBatch(List<Job> batch)
    {
        try
        {
            Execute("BEGIN IMMEDIATE");
        }
        catch (Exception e)
        {
            foreach (var job in batch)
                job.Fail(e);
            return;
        }
        // what a rehearsal or a batch that failed to commit learned is not stored
        _learnedPlayers.Clear();
        foreach (var job in batch)
            RunInSavepoint(job);
        try
        {
            Execute("COMMIT");
        }
        catch (Exception e)
        {
            try
            {
                Execute("ROLLBACK");
            }
            catch (SqliteException)
            {
                // the commit's failure already ended the transaction
            }
            foreach (var job in batch)
                job.Fail(e);
            return;
        }
        KeepLearnedPlayers();
        foreach (var job in batch)
            job.Complete();
    }

    /// <summary>Runs <paramref name="job"/> in a savepoint of the open transaction, so that a failing job fails alone.</summary>
    private void RunInSavepoint(Job job)
    {
        Execute("SAVEPOINT job");
        var learned = _learnedPlayers.Count;
        try
        {
            job.Run(this);
            Execute("RELEASE job");
        }
        catch (Exception e)
        {
            _learnedPlayers.RemoveRange(learned, _learnedPlayers.Count - learned);
            Execute("ROLLBACK TO job");
            Execute("RELEASE job");
            job.Fail(e);
        }
    }

    private static readonly AsyncLocal<Rehearsal?> Rehearsing = new();

    /// <summary>
    /// Runs <paramref name="play"/> with every write it makes through this writer in one
    /// transaction that is rolled back at the end: the writes run and answer as they would, each
    /// seeing the ones before it, and nothing is stored. It prepares the statements and compiles
    /// the code of the writes before the first client needs them. The writer serves nothing else
    /// meanwhile, so a play that has not written for <see cref="RehearsalPause"/> is ended and its
    /// later writes fail.
    /// </summary>
    public async Task RehearseAsync(Func<Task> play)
    {
        var rehearsal = new Rehearsal(this);
        var job = new RehearsalJob(rehearsal);
        try
        {
            _queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }
        Rehearsing.Value = rehearsal;
        try
        {
            await play().ConfigureAwait(false);
        }
        finally
        {
            Rehearsing.Value = null;
            rehearsal.End();
        }
        await job.Done.ConfigureAwait(false);
    }

    internal static readonly TimeSpan RehearsalPause = TimeSpan.FromSeconds(5);

    private sealed class Rehearsal(SqliteWriter writer)
    {
        private readonly BlockingCollection<Job> _jobs = new(new ConcurrentQueue<Job>());

        public SqliteWriter Writer { get; } = writer;

        public Task<T> Add<T>(Job<T> job)
        {
            try
            {
                _jobs.Add(job);
            }
            catch (InvalidOperationException)
            {
                return Task.FromException<T>(new InvalidOperationException("the rehearsal has ended"));
            }
            return job.Task;
        }

        public void End() => _jobs.CompleteAdding();

        /// <summary>The next write of the play, or null once it has ended or paused too long.</summary>
        public Job? Next()
        {
            try
            {
                if (_jobs.TryTake(out var job, RehearsalPause))
                    return job;
            }
            catch (InvalidOperationException)
            {
                // ended and taken in full
            }
            End();
            return null;
        }
    }

    private sealed class RehearsalJob(Rehearsal rehearsal) : Job
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Done => _done.Task;

        public override void Run(SqliteWriter writer)
        {
            try
            {
                writer.Execute("BEGIN IMMEDIATE");
            }
            catch (Exception e)
            {
                rehearsal.End();
                while (rehearsal.Next() is { } job)
                    job.Fail(e);
                _done.TrySetException(e);
                return;
            }
            try
            {
                while (rehearsal.Next() is { } job)
                {
                    writer.RunInSavepoint(job);
                    // the play waits for this answer before its next write
                    job.Complete();
                }
            }
            finally
            {
                try
                {
                    writer.Execute("ROLLBACK");
                }
                catch (SqliteException)
                {
                    // a failed write can have ended the transaction already
                }
                _done.TrySetResult();
            }
        }

        public override void Fail(Exception e) => _done.TrySetException(e);

        public override void Complete()
        {
        }
    }

    /// <summary>
    /// Between batches, right after the store's background checkpoint has moved most of a log
    /// grown past <see cref="LogLimit"/> into the database, moves the rest, so that the next
    /// batch starts the log over: under steady load a checkpoint beside the writer never
    /// catches up with the commits, and the log would grow without end. Done here, with nothing
    /// else writing, it completes; done right after the background one it has only the frames
    /// of the last moments to sync (a restart that waited for the log's whole second of unsynced
    /// frames held up every write for 70-100 ms). It waits for nothing: a checkpoint already
    /// running or a reader still on the old frames leaves it for the next round.
    /// </summary>
    private void FinishCheckpoint()
    {
        if (!Volatile.Read(ref _finishDue))
            return;
        Volatile.Write(ref _finishDue, false);
        try
        {
            Execute("PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException)
        {
            // tried again after the next background checkpoint
        }
    }

    private bool _finishDue;
    private readonly long _pageSize;
    private readonly long _logLimit;

    /// <summary>What the background checkpoint found: the frames in the log and how many of them it moved.</summary>
    public void ReportCheckpoint(long loggedFrames, long movedFrames)
    {
        if (IsLogDue(loggedFrames) && movedFrames > 0)
            Volatile.Write(ref _finishDue, true);
    }

    /// <summary>Whether a log of <paramref name="loggedFrames"/> is due to start over.</summary>
    public bool IsLogDue(long loggedFrames) => loggedFrames * _pageSize >= _logLimit;

    // each restart holds up the writes twice: for the sync of the frames left to move (4-10 ms
    // measured on a busy machine) and for the sync of the new log's header in the first commit
    // after it (10-20 ms), so it comes seldom: at 64 MiB it came every second at 12,000
    // requests/s, at this size every few seconds. The store keeps the log file at this size
    // (journal_size_limit), so a restarted log is written over in place, not grown again.
    internal const long LogLimit = 256 * 1024 * 1024;

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
    }

    private abstract class Job
    {
        public abstract void Run(SqliteWriter writer);

        public abstract void Fail(Exception e);

        public abstract void Complete();
    }

    private sealed class Job<T>(Func<SqliteWriter, T> work) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _done.Task;

        public override void Run(SqliteWriter writer) => _result = work(writer);

        public override void Fail(Exception e)
        {
            _failed = true;
            _done.TrySetException(e);
        }

        public override void Complete()
        {
            if (!_failed)
                _done.TrySetResult(_result!);
        }
    }
}
