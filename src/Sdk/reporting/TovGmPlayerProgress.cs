using Bounceline.Engine.Core;

namespace Tovra.Gm;

/// <summary>
/// Level progress tracking. For now it logs each call and remembers it; the steps, the upload
/// and the stored progress come with the rest of the tracker.
/// </summary>
public sealed class TovGmPlayerProgress
{
    private readonly List<ProgressCall> _calls = new();

    public TovGmPlayerProgress()
    {
    }

    /// <summary>The facade's construction passes whether unfinished steps persist across runs.</summary>
    public TovGmPlayerProgress(bool persistentProgressEnabled)
    {
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public bool PersistentProgressEnabled { get; }

    /// <summary>What the tracker was asked to do, in call order.</summary>
    public IReadOnlyList<ProgressCall> Calls => _calls;

    /// <summary>Starts tracking the current level.</summary>
    public void StartProgress()
    {
        _calls.Add(new ProgressCall(ProgressOperation.Start, 0));
        Runtime.Current?.Log.Info("[TovGmPlayerProgress]: StartProgress");
    }

    /// <summary>Stops tracking the current level: 1 for a win, 0 for a loss.</summary>
    public void StopProgress(int status)
    {
        _calls.Add(new ProgressCall(ProgressOperation.Stop, status));
        Runtime.Current?.Log.Info("[TovGmPlayerProgress]: StopProgress " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public enum ProgressOperation
    {
        Start,
        Stop,
    }

    /// <summary>One call: the operation and, for a stop, its status.</summary>
    public readonly record struct ProgressCall(ProgressOperation Operation, int Status);
}
