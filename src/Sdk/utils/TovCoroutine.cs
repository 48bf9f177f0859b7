using System.Collections;

namespace Tovra.Gm.Utils;

/// <summary>
/// The record of one scheduled routine. Its wrapper routine, run by <see cref="CoroutineWorker"/>,
/// advances the wrapped routine, passes its wait conditions to the host unchanged, and reports
/// the end through <see cref="Callback"/> and <see cref="Finished"/>.
/// </summary>
public sealed class TovCoroutine
{
    /// <summary>Raised by the wrapper when it ends, after <see cref="Callback"/>, with the stopped flag.</summary>
    public event Action<TovCoroutine, bool>? Finished;

    /// <summary>The completion callback of whoever started the routine; gets the stopped flag.</summary>
    public Action<bool>? Callback;

    /// <summary>The key under which the record is registered.</summary>
    public string Key;

    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    // no part of the SDK pauses a record; the wrapper still honours the flag
    private readonly bool _paused = false;
    private bool _stopped;

    // routines the wrapped routine yields run in place; kept here so an error in them is caught too
    private Stack<IEnumerator>? _nested;

    public TovCoroutine(string key, IEnumerator? routine, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
    }

    public bool Running => _running;

    /// <summary>Starts the wrapper on the current SDK's worker; false, and not running, where no engine runs.</summary>
    public bool Start()
    {
        var worker = CoroutineWorker.Instance;
        if (worker is null)
        {
            CoroutineController.Log.Error("There is no engine to run the coroutine on. Key: " + Key);
            return false;
        }
        Start(worker);
        return true;
    }

    internal void Start(CoroutineWorker worker)
    {
        _running = true;
        worker.StartCoroutine(CallWrapper());
    }

    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator CallWrapper()
    {
        yield return null;
        while (_running)
        {
            if (_paused)
            {
                yield return null;
                continue;
            }
            switch (Advance(out var wait, out var failure))
            {
                case Step.Yielded:
                    yield return wait;
                    break;
                case Step.Failed:
                    CoroutineController.OnCoroutineFailed(this, failure!);
                    _running = false;
                    _stopped = true;
                    break;
                default:
                    _running = false;
                    break;
            }
        }
        if (Callback is { } callback)
        {
            try
            {
                callback(_stopped);
            }
            catch (Exception e)
            {
                // the record must still leave the table, or its key could never be used again
                CoroutineController.Log.Error($"Coroutine callback FAILED! Key: {Key}\n{e}");
            }
        }
        Finished?.Invoke(this, _stopped);
    }

    private Step Advance(out object? wait, out Exception? failure)
    {
        wait = null;
        failure = null;
        while (true)
        {
            var top = _nested is { Count: > 0 } ? _nested.Peek() : _iEnumerator;
            if (top is null)
                return Step.Ended;
            object? current;
            try
            {
                if (!top.MoveNext())
                {
                    if (_nested is { Count: > 0 })
                    {
                        _nested.Pop();
                        continue;
                    }
                    return Step.Ended;
                }
                current = top.Current;
            }
            catch (Exception e)
            {
                failure = e;
                return Step.Failed;
            }
            if (current is IEnumerator nested)
            {
                (_nested ??= new Stack<IEnumerator>(2)).Push(nested);
                continue;
            }
            wait = current;
            return Step.Yielded;
        }
    }

    private enum Step
    {
        Ended,
        Yielded,
        Failed,
    }
}
