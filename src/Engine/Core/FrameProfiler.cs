using System.Diagnostics;

namespace Bounceline.Engine.Core;

/// <summary>
/// Optional time accounting of the frame loop, for the debug view and benchmarks: time per frame
/// phase and, when <see cref="PerComponentType"/> is on, per component type in updates.
/// </summary>
public sealed class FrameProfiler
{
    public enum Phase
    {
        Input,
        Starts,
        FixedUpdates,
        PhysicsStep,
        Updates,
        Routines,
        LateUpdates,
        EndOfFrame,
        Count,
    }

    private readonly long[] _ticks = new long[(int)Phase.Count];
    private readonly Dictionary<Type, long> _byType = new();
    private readonly Dictionary<string, double> _sections = new(StringComparer.Ordinal);

    public bool PerComponentType { get; set; }

    public long Frames { get; internal set; }

    public TimeSpan this[Phase phase] => TimeSpan.FromSeconds(_ticks[(int)phase] / (double)Stopwatch.Frequency);

    public IReadOnlyDictionary<Type, long> TicksByComponentType => _byType;

    internal void Add(Phase phase, long ticks) => _ticks[(int)phase] += ticks;

    internal void AddComponent(Type type, long ticks)
    {
        _byType.TryGetValue(type, out var t);
        _byType[type] = t + ticks;
    }

    /// <summary>Adds time to a named part of a phase (such as a stage of the physics step).</summary>
    public void AddSection(string name, double microseconds)
    {
        _sections.TryGetValue(name, out var t);
        _sections[name] = t + microseconds;
    }

    internal void AddSectionTicks(string name, long ticks) => AddSection(name, ticks * 1e6 / Stopwatch.Frequency);

    public void Reset()
    {
        Array.Clear(_ticks);
        _byType.Clear();
        _sections.Clear();
        Frames = 0;
    }

    /// <summary>Microseconds per frame for each phase, then the busiest component types.</summary>
    public IEnumerable<string> Report(int topTypes = 10)
    {
        var frames = Math.Max(1, Frames);
        for (var p = 0; p < (int)Phase.Count; p++)
            yield return $"{(Phase)p,-13} {_ticks[p] * 1e6 / Stopwatch.Frequency / frames,8:F2} us/frame";
        foreach (var (name, us) in _sections.OrderByDescending(static kv => kv.Value))
            yield return $"  [{name,-22}] {us / frames,8:F2} us/frame";
        foreach (var (type, ticks) in _byType.OrderByDescending(static kv => kv.Value).Take(topTypes))
            yield return $"  {type.Name,-24} {ticks * 1e6 / Stopwatch.Frequency / frames,8:F2} us/frame";
    }
}
