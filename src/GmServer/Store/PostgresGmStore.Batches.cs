using System.Collections.Concurrent;
using Npgsql;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The tracker's writes of one node, grouped: while <see cref="Writers"/> batches are on their
/// way, the writes arriving meanwhile wait and then go together, up to <see cref="MaxBatchSize"/>
/// writes in one round trip and one short transaction, each answered once it is committed.
/// A lone write still goes at once, alone. The writes of the kinds a play sends most (initialize,
/// session entries, their acknowledgement, progress) go as one statement per kind for the whole
/// batch, each write's rows marked with its place, so that a batch costs the database a few
/// statements and its triggers fire once per kind; a write whose unique key one before it in the
/// batch already names goes in a later statement of its kind, after that one, and sees its row.
/// A batch the database refuses (one bad write, or two batches waiting on each other) is rolled
/// back whole, and its writes are then run one by one, so that only the bad one fails. Two
/// batches on connections that share a row would wait on each other if they took the rows in
/// opposite orders, so a batch runs its statements in one order (the kinds that touch no counter
/// of the levels first, progress last) and each statement takes its rows sorted.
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
    private int _runAgain;

    /// <summary>Batches the database refused whose writes were then run one by one: each costs a round trip per write.</summary>
    internal int BatchesRunAgain => Volatile.Read(ref _runAgain);

    /// <summary>One caller's write, answered once its batch is committed.</summary>
    private abstract class Write
    {
        /// <summary>The kind whose one statement takes this write with others; null: a statement of its own.</summary>
        public virtual Kind? Kind => null;

        /// <summary>Answers the caller with what was read, once the batch is committed.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private abstract class Write<T> : Write
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Answer => _answer.Task;

        /// <summary>Whether a statement has read this write's answer (cleared when it runs again).</summary>
        public bool Read { get; private set; }

        public void SetResult(T result)
        {
            _result = result;
            Read = true;
        }

        public void Unread() => Read = false;

        public override void Complete() => _answer.TrySetResult(_result);

        public override void Fail(Exception e) => _answer.TrySetException(e);
    }

    /// <summary>One statement in a batch and the writes it answers.</summary>
    private interface IStatement
    {
        NpgsqlBatchCommand Command();

        /// <summary>Reads this statement's rows from the reader standing on them.</summary>
        Task ReadAsync(NpgsqlDataReader reader);
    }

    /// <summary>A write that is one statement of its own.</summary>
    private sealed class Single<T>(Func<NpgsqlBatchCommand> statement, Func<NpgsqlDataReader, Task<T>> read) : Write<T>, IStatement
    {
        public NpgsqlBatchCommand Command() => statement();

        public async Task ReadAsync(NpgsqlDataReader reader) => SetResult(await read(reader).ConfigureAwait(false));
    }

    /// <summary>
    /// A kind of write that goes as one statement for many: its SQL text is fixed, the writes'
    /// values are arrays, and each row it returns names the write (its place in the group, from 1).
    /// </summary>
    private abstract class Kind
    {
        /// <summary>Where the kind's statements go in a batch: before the writes of their own below <see cref="SinglesPlace"/>, after them above.</summary>
        public abstract int Place { get; }

        /// <summary>The unique keys <paramref name="write"/> touches: no two writes in one statement may share one.</summary>
        public abstract IEnumerable<string> KeysOf(Write write);

        /// <summary>Writes of different parts (e.g. games) go in statements of their own.</summary>
        public virtual int PartOf(Write write) => 0;

        /// <summary>The statement for <paramref name="group"/> (in the order they came, no key twice).</summary>
        public abstract IStatement Statement(List<Write> group);
    }

    private const int SinglesPlace = 3;

    private abstract class Kind<TWrite, T> : Kind where TWrite : Write<T>
    {
        public sealed override IEnumerable<string> KeysOf(Write write) => Keys((TWrite)write);

        protected virtual IEnumerable<string> Keys(TWrite write) => [];

        /// <summary>The order in which the statement takes its rows, the same in every batch.</summary>
        protected abstract int Compare(TWrite a, TWrite b);

        protected abstract NpgsqlBatchCommand Command(List<TWrite> group);

        /// <summary>The answer of <paramref name="write"/> from its row of the statement (whose first column is the write's place).</summary>
        protected abstract T Answer(NpgsqlDataReader reader, TWrite write);

        public sealed override IStatement Statement(List<Write> group)
        {
            var writes = group.Cast<TWrite>().ToList();
            writes.Sort(Compare);
            return new Merged(this, writes);
        }

        private sealed class Merged(Kind<TWrite, T> kind, List<TWrite> writes) : IStatement
        {
            public NpgsqlBatchCommand Command() => kind.Command(writes);

            public async Task ReadAsync(NpgsqlDataReader reader)
            {
                foreach (var write in writes)
                    write.Unread();
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    var write = writes[checked((int)reader.GetInt64(0) - 1)];
                    write.SetResult(kind.Answer(reader, write));
                }
                // a write left without an answer would be answered with nothing stored
                var missing = writes.Count(w => !w.Read);
                if (missing > 0)
                    throw new InvalidOperationException($"a merged write statement answered {writes.Count - missing} of its {writes.Count} writes");
            }
        }
    }

    /// <summary>Runs one statement (made anew if it has to run again) and reads its rows; completes once it is committed.</summary>
    private Task<T> WriteAsync<T>(Func<NpgsqlBatchCommand> statement, Func<NpgsqlDataReader, Task<T>> read) =>
        Enqueue(new Single<T>(statement, read));

    /// <summary>Queues <paramref name="write"/> for the next batch; completes once it is committed.</summary>
    private Task<T> Enqueue<T>(Write<T> write)
    {
        _pending.Enqueue(write);
        if (TryStartBatch())
            _ = RunBatchesAsync();
        return write.Answer;
    }

    /// <summary>
    /// The statements of a batch: each kind's writes in as few statements as their keys allow (a
    /// write goes after the last one before it sharing a key), the kinds in their places.
    /// </summary>
    private static List<IStatement> Plan(List<Write> writes)
    {
        var kinds = new SortedDictionary<(int Place, int Part), (Kind Kind, List<List<Write>> Rounds, Dictionary<string, int> LastRound)>();
        var singles = new List<IStatement>();
        foreach (var write in writes)
        {
            if (write.Kind is not { } kind)
            {
                singles.Add((IStatement)write);
                continue;
            }
            var slot = (kind.Place, kind.PartOf(write));
            if (!kinds.TryGetValue(slot, out var state))
                kinds[slot] = state = (kind, [], new Dictionary<string, int>(StringComparer.Ordinal));
            var round = 0;
            var keys = kind.KeysOf(write).ToList();
            foreach (var key in keys)
            {
                if (state.LastRound.TryGetValue(key, out var last))
                    round = Math.Max(round, last + 1);
            }
            foreach (var key in keys)
                state.LastRound[key] = round;
            if (round == state.Rounds.Count)
                state.Rounds.Add([]);
            state.Rounds[round].Add(write);
        }
        var statements = new List<IStatement>();
        foreach (var (_, state) in kinds.Where(k => k.Key.Place < SinglesPlace))
            statements.AddRange(state.Rounds.Select(state.Kind.Statement));
        statements.AddRange(singles);
        foreach (var (_, state) in kinds.Where(k => k.Key.Place > SinglesPlace))
            statements.AddRange(state.Rounds.Select(state.Kind.Statement));
        return statements;
    }

    /// <summary>One write alone, in the statement of its kind.</summary>
    private static IStatement Alone(Write write) => write.Kind is { } kind ? kind.Statement([write]) : (IStatement)write;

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
            await RunTogetherAsync(Plan(writes)).ConfigureAwait(false);
            foreach (var write in writes)
                write.Complete();
        }
        catch (PostgresException) when (writes.Count > 1)
        {
            // refused whole and rolled back: each again in a transaction of its own
            Interlocked.Increment(ref _runAgain);
            foreach (var write in writes)
            {
                try
                {
                    await RunTogetherAsync([Alone(write)]).ConfigureAwait(false);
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
    private async Task RunTogetherAsync(List<IStatement> statements)
    {
        var batch = _source.CreateBatch();
        await using (batch.ConfigureAwait(false))
        {
            foreach (var statement in statements)
                batch.BatchCommands.Add(statement.Command());
            var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                for (var i = 0; i < statements.Count; i++)
                {
                    if (i > 0)
                        await reader.NextResultAsync().ConfigureAwait(false);
                    await statements[i].ReadAsync(reader).ConfigureAwait(false);
                }
                // to the end of the answer, past the commit
                while (await reader.NextResultAsync().ConfigureAwait(false))
                {
                }
            }
        }
    }
}
