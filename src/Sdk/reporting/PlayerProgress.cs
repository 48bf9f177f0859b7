using Bounceline.Engine.Timing;

namespace Tovra.Gm;

/// <summary>
/// One timed step of the player's progress: a level attempt or the game start. Its running time
/// lives in the stopwatch until it is folded into whole seconds.
/// </summary>
public sealed class PlayerProgress
{
    public string? stepName;
    public int stepCount;
    public int stepDuration;
    public int status;

    private readonly EngineStopwatch _stopwatch;

    /// <summary>A record as read back from the store: its stopwatch stopped at zero.</summary>
    public PlayerProgress()
    {
        _stopwatch = TovGmSdk.Current.Clock.CreateStopwatch();
    }

    /// <summary>A step that starts running now.</summary>
    public PlayerProgress(string stepName)
        : this()
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>The step name followed by the status, the merge key of undelivered steps ("L0041").</summary>
    public string Key => stepName + status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsRunning => _stopwatch.IsRunning;

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Folds the running time into <see cref="stepDuration"/> as whole seconds and leaves the stopwatch stopped at zero.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += RoundSeconds(_stopwatch.ElapsedSeconds);
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    /// <summary>Whole seconds of a measured time: through single precision, halves to the even neighbour.</summary>
    internal static int RoundSeconds(double seconds) => (int)MathF.Round((float)seconds, MidpointRounding.ToEven);
}
