namespace Bounceline.Engine.Timing;

/// <summary>
/// The one clock of the engine. Scaled time, real time, the physics step, stopwatches and the
/// UTC clock all read it, so a headless run is deterministic and can run faster than wall time.
/// </summary>
public sealed class EngineClock
{
    /// <summary>The physics step interval in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private double _scaledTime;
    private double _realTime;
    private double _fixedTime;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private float _timeScale = 1f;
    private DateTime _utcAtZero;
    private bool _inFixedStep;

    public EngineClock(DateTime? utcStart = null)
    {
        _utcAtZero = DateTime.SpecifyKind(utcStart ?? DateTime.UtcNow, DateTimeKind.Utc);
    }

    /// <summary>Scaled frame time; the physics step while a physics step runs.</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Real frame time, not affected by the time scale.</summary>
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest scaled frame time; a longer frame (a hitch) is clamped so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)_scaledTime;

    public double TimeAsDouble => _scaledTime;

    /// <summary>Real seconds since start.</summary>
    public float RealtimeSinceStartup => (float)_realTime;

    public double RealtimeSinceStartupAsDouble => _realTime;

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    public int FrameCount { get; private set; }

    public bool InFixedStep => _inFixedStep;

    /// <summary>The UTC clock, advancing with real time.</summary>
    public DateTime UtcNow => _utcAtZero.AddTicks((long)Math.Round(_realTime * TimeSpan.TicksPerSecond));

    /// <summary>Moves the UTC clock so that it reads <paramref name="utcNow"/> now; real time is untouched.</summary>
    public void SetUtcNow(DateTime utcNow)
    {
        var utc = utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        _utcAtZero = utc.AddTicks(-(long)Math.Round(_realTime * TimeSpan.TicksPerSecond));
    }

    /// <summary>A stopwatch that reads this clock's real time.</summary>
    public EngineStopwatch CreateStopwatch(bool start = false)
    {
        var watch = new EngineStopwatch(this);
        if (start)
            watch.Start();
        return watch;
    }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
            realDelta = 0;
        FrameCount++;
        _realTime += realDelta;
        _unscaledDeltaTime = (float)realDelta;
        var scaled = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        _deltaTime = (float)scaled;
        _scaledTime += scaled;
    }

    internal void BeginFixedStep()
    {
        _inFixedStep = true;
    }

    internal void EndFixedStep()
    {
        _inFixedStep = false;
        _fixedTime += FixedDeltaTime;
    }
}
