namespace Bounceline.GmServer.Faults;

/// <summary>Decides, per tracker request and before it is processed, whether and how it fails; counts what it injected.</summary>
public sealed class FaultInjector
{
    private volatile FaultSettings _settings;
    private readonly long[] _injected = new long[FaultSettings.AllKinds.Count + 1];
    private long _decided;

    public FaultInjector(FaultSettings settings) => _settings = settings;

    public FaultSettings Settings
    {
        get => _settings;
        set => _settings = value;
    }

    public FaultKind Decide()
    {
        var settings = _settings;
        if (!settings.IsActive || Random.Shared.NextDouble() >= settings.Rate)
            return FaultKind.None;
        // the kinds take turns, so a run with as many faults as kinds has met every one of them
        var turn = Interlocked.Increment(ref _decided) - 1;
        var kind = settings.Kinds[(int)(turn % settings.Kinds.Count)];
        Interlocked.Increment(ref _injected[(int)kind]);
        return kind;
    }

    /// <summary>How many faults of a kind were injected since start.</summary>
    public long Injected(FaultKind kind) => Interlocked.Read(ref _injected[(int)kind]);
}
