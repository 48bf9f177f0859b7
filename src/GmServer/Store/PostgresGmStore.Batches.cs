using System.Collections.Concurrent;
using Npgsql;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The tracker's writes of one node, grouped: while <see cref="Writers"/> batches are on their
/// way, the writes arriving meanwhile wait and then go together, up to <see cref="MaxBatchSize"/>
/// statements in one round trip and one short transaction, each answered once it is committed.
/// A lone write still goes at once, alone. A batch the database refuses (one bad write, or two
/// batches waiting on each other) is rolled back whole, and its writes are then run one by one,
/// so that only the bad one fails. Two batches on connections that share a counter's row would
/// wait on each other if they took the rows in opposite orders, so a batch runs its writes in
/// one order: first those that touch no counter of the levels, then the progress uploads by the
/// first step they count.
/// </summary>
public sealed partial class PostgresGmStore
{
    /// <summary>
    /// Batches one node has on the database at once unless the connection string's "Writers" says
    /// otherwise. Few and large: with 16 of up to 32 statements, two nodes kept 32 backends busy
    /// on a database of a few cores, most of them waiting for one another's commits (the lock of
    /// the log's flush), and the database's work per request rose with every node; each node's
    /// writers together should stay within the database's cores.
    /// </summary>
    public const int DefaultWriters = 4;

    /// <summary>Statements in one batch at most: a batch of a busy node holds what arrived during the one before.</summary>
    public const int MaxBatchSize = 128;

    private readonly ConcurrentQueue<Write> _pending = new();
    private int _batches;

    private abstract class Write
    {
        /// <summary>Where it goes in a batch, in ordinal order (null first).</summary>
        public string? Order { get; init; }

        public abstract NpgsqlBatchCommand Statement();

        /// <summary>Reads this statement's rows from the reader standing on them.</summary>
        public abstract Task ReadAsync(NpgsqlDataReader reader);

        /// <summary>Answers the caller with what was read, once the batch is committed.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Write<T>(Func<NpgsqlBatchCommand> statement, Func<NpgsqlDataReader, Task<T>> read) : Write
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Answer => _answer.Task;

        public override NpgsqlBatchCommand Statement() => statement();

        public override async Task ReadAsync(NpgsqlDataReader reader) => _result = await read(reader).ConfigureAwait(false);

        public override void Complete() => _answer.TrySetResult(_result);

        public override void Fail(Exception e) => _answer.TrySetException(e);
    }

    /// <summary>Runs one statement (made anew if it has to run again) and reads its rows; completes once it is committed.</summary>
    private Task<T> WriteAsync<T>(Func<NpgsqlBatchCommand> statement, Func<NpgsqlDataReader, Task<T>> read, string? order = null)
    {
        var write = new Write<T>(statement, read) { Order = order };
        _pending.Enqueue(write);
        if (TryStartBatch())
            _ = RunBatchesAsync();
        return write.Answer;
    }

    private bool TryStartBatch()
    {
        while (true)
        {
            var running = Volatile.Read(ref _batches);
            if (running >= Writers)
                return false;
            if (Interlocked.CompareExchange(ref _batches, running + 1, running) == running)
                return true;
        }
    }

    /// <summary>Sends what is waiting, batch after batch, until nothing is; holds one of the batches' places meanwhile.</summary>
    private async Task RunBatchesAsync()
    {
        var writes = new List<Write>();
        while (true)
        {
            writes.Clear();
            while (writes.Count < MaxBatchSize && _pending.TryDequeue(out var write))
                writes.Add(write);
            writes.Sort(static (a, b) => string.CompareOrdinal(a.Order, b.Order));
            if (writes.Count > 0)
                await RunBatchAsync(writes).ConfigureAwait(false);
            // the place is given back before looking again: a write queued meanwhile either sees
            // it free and starts a batch, or is seen here
            Interlocked.Decrement(ref _batches);
            if (_pending.IsEmpty || !TryStartBatch())
                return;
        }
    }

    /// <summary>Runs <paramref name="writes"/> and answers each; never throws.</summary>
    private async Task RunBatchAsync(List<Write> writes)
    {
        try
        {
            await RunTogetherAsync(writes).ConfigureAwait(false);
            foreach (var write in writes)
                write.Complete();
        }
        catch (PostgresException) when (writes.Count > 1)
        {
            // refused whole and rolled back: each again in a transaction of its own
            foreach (var write in writes)
            {
                try
                {
                    await RunTogetherAsync([write]).ConfigureAwait(false);
                    write.Complete();
                }
                catch (Exception e)
                {
                    write.Fail(e);
                }
            }
        }
        catch (Exception e)
        {
            // the connection failed: whether the batch was committed is not known, as for a lone write
            foreach (var write in writes)
                write.Fail(e);
        }
    }

    /// <summary>The statements in one round trip and one transaction (a batch outside a transaction is one); returns once it is committed.</summary>
    private async Task RunTogetherAsync(List<Write> writes)
    {
        var batch = _source.CreateBatch();
        await using (batch.ConfigureAwait(false))
        {
            foreach (var write in writes)
                batch.BatchCommands.Add(write.Statement());
            var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                for (var i = 0; i < writes.Count; i++)
                {
                    if (i > 0)
                        await reader.NextResultAsync().ConfigureAwait(false);
                    await writes[i].ReadAsync(reader).ConfigureAwait(false);
                }
                // to the end of the answer, past the commit
                while (await reader.NextResultAsync().ConfigureAwait(false))
                {
                }
            }
        }
    }

    /// <summary>The place of a progress upload in a batch: after every other write, by its first step's counter row.</summary>
    private static string ProgressOrder(IReadOnlyList<ProgressStep> steps) =>
        "\u0001" + steps.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.StepName}\u0001{s.Duration:D10}\u0001{s.Count:D10}"))
            .DefaultIfEmpty("").Min(StringComparer.Ordinal);
}
