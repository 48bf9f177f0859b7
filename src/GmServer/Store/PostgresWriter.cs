using System.Threading.Channels;
using Npgsql;

namespace Bounceline.GmServer.Store;

/// <summary>
/// Groups the writes of requests that arrive together: a few loops per node each take whatever
/// has queued up and send it as one batch, one round trip that PostgreSQL runs as one
/// transaction with one commit, and complete the waiting requests only after that commit, so an
/// answered request is stored. A batch that fails runs again write by write, so one bad write
/// (or a deadlock with another node) fails alone.
/// </summary>
internal sealed class PostgresWriter : IDisposable
{
    private const int MaxBatch = 256;

    /// <summary>Batches in flight at once per node: while one waits for its commit the next gathers.</summary>
    public const int Loops = 4;

    private readonly NpgsqlDataSource _source;
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });

    public PostgresWriter(NpgsqlDataSource source)
    {
        _source = source;
        for (var i = 0; i < Loops; i++)
            _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues one statement made by <paramref name="command"/> (made again if the write is retried
    /// alone); <paramref name="read"/> reads its rows. Completes after the commit.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<NpgsqlBatchCommand> command, Func<NpgsqlDataReader, Task<T>> read)
    {
        var job = new Job<T>(command, read);
        if (!_queue.Writer.TryWrite(job))
            return Task.FromException<T>(new ObjectDisposedException(nameof(PostgresWriter)));
        return job.Task;
    }

    private async Task RunAsync()
    {
        var jobs = new List<Job>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (jobs.Count < MaxBatch && _queue.Reader.TryRead(out var job))
                jobs.Add(job);
            if (jobs.Count == 0)
                continue;
            await RunBatchAsync(jobs).ConfigureAwait(false);
            jobs.Clear();
        }
    }

    private async Task RunBatchAsync(List<Job> jobs)
    {
        try
        {
            await ExecuteAsync(jobs).ConfigureAwait(false);
            foreach (var job in jobs)
                job.Complete();
            return;
        }
        catch (PostgresException) when (jobs.Count > 1)
        {
            // the database refused a statement and rolled the whole batch back: each write runs
            // again on its own. (Any other failure leaves the commit's outcome unknown: the
            // requests fail, and the clients send them again.)
        }
        catch (Exception e)
        {
            foreach (var job in jobs)
                job.Fail(e);
            return;
        }
        foreach (var job in jobs)
        {
            try
            {
                await ExecuteAsync([job]).ConfigureAwait(false);
                job.Complete();
            }
            catch (Exception e)
            {
                job.Fail(e);
            }
        }
    }

    private async Task ExecuteAsync(List<Job> jobs)
    {
        var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // the statements of one batch run in one implicit transaction, committed at its end
            var batch = new NpgsqlBatch(connection);
            await using (batch.ConfigureAwait(false))
            {
                foreach (var job in jobs)
                    batch.BatchCommands.Add(job.Command());
                var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
                await using (reader.ConfigureAwait(false))
                {
                    for (var i = 0; i < jobs.Count; i++)
                    {
                        if (i > 0 && !await reader.NextResultAsync().ConfigureAwait(false))
                            throw new InvalidOperationException("a grouped write returned no result");
                        await jobs[i].ReadAsync(reader).ConfigureAwait(false);
                    }
                    // read to the end: the commit's outcome comes after the last rows
                    while (await reader.NextResultAsync().ConfigureAwait(false))
                    {
                    }
                }
            }
        }
    }

    public void Dispose() => _queue.Writer.TryComplete();

    private abstract class Job
    {
        public abstract NpgsqlBatchCommand Command();

        public abstract Task ReadAsync(NpgsqlDataReader reader);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<NpgsqlBatchCommand> command, Func<NpgsqlDataReader, Task<T>> read) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override NpgsqlBatchCommand Command() => command();

        public override async Task ReadAsync(NpgsqlDataReader reader) => _result = await read(reader).ConfigureAwait(false);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
