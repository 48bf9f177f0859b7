using System.Collections.Concurrent;
using Bounceline.Engine.Logging;

namespace Bounceline.Engine.Routines;

/// <summary>
/// Continuations of asynchronous tasks posted from any thread run on the main thread, after the
/// frame's routines.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking sends to the main thread would stall a frame.");

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Continuations run so far: a frame that ran one handled an answer from elsewhere.</summary>
    public long Ran { get; private set; }

    internal void Pump(PlatformLog log)
    {
        // only what was queued before the pump began: continuations queued now wait for the next frame
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            Ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                log.Error($"Exception in a main-thread continuation: {e}");
            }
        }
    }
}
