/*
 * Measures elapsed time as differences between readings of the engine clock's real time, which
 * moves only in BeginFrame, so readings within one frame are equal and the time scale has no
 * effect.
 */
namespace Bounceline.Engine.Timing;

/// <summary>A monotonic stopwatch on the engine clock's real time.</summary>
public sealed class EngineStopwatch
{
    private readonly EngineClock _clock;
    private double _startedAt;
    private double _accumulated;

    internal EngineStopwatch(EngineClock clock)
    {
        _clock = clock;
    }

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    public double ElapsedSeconds => _accumulated + (IsRunning ? _clock.RealtimeSinceStartupAsDouble - _startedAt : 0);

    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000.0);

    public void Start()
    {
        // A second Start must not move _startedAt, or the time since the first would be lost.
        if (IsRunning)
            return;
        _startedAt = _clock.RealtimeSinceStartupAsDouble;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning)
            return;
        // Banks the finished stretch so a later Start continues the total: 2 s, a pause, then 3 s
        // reads 5 s.
        _accumulated += _clock.RealtimeSinceStartupAsDouble - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
