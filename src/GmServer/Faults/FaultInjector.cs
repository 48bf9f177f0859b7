namespace Bounceline.GmServer.Faults;

/// <summary>Decides, per tracker request and before it is processed, whether and how it fails; counts what it injected.</summary>
public sealed class FaultInjector
{
    private volatile FaultSettings _settings;
    private readonly long[] _injected = new long[FaultSettings.AllKinds.Count + 1];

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
        var kind = settings.Kinds[Random.Shared.Next(settings.Kinds.Count)];
        Interlocked.Increment(ref _injected[(int)kind]);
        return kind;
    }

    /// <summary>How many faults of a kind were injected since start.</summary>
    public long Injected(FaultKind kind) => Interlocked.Read(ref _injected[(int)kind]);
}
