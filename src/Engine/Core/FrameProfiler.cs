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
    private readonly long[] _bytes = new long[(int)Phase.Count];
    private readonly Dictionary<Type, (long Ticks, long Bytes)> _byType = new();
    private readonly Dictionary<string, (double Microseconds, long Bytes)> _sections = new(StringComparer.Ordinal);
    private long _bytesMark;

    /// <summary>A point in a frame: the time, and the bytes the frame's thread has allocated so far.</summary>
    public readonly record struct Mark(long Ticks, long Bytes)
    {
        public static Mark Now() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
    }

    public bool PerComponentType { get; set; }

    public long Frames { get; internal set; }

    public TimeSpan this[Phase phase] => TimeSpan.FromSeconds(_ticks[(int)phase] / (double)Stopwatch.Frequency);

    /// <summary>Bytes allocated on the frame's thread in a phase, over all frames.</summary>
    public long BytesIn(Phase phase) => _bytes[(int)phase];

    internal void BeginFrame() => _bytesMark = GC.GetAllocatedBytesForCurrentThread();

    internal void Add(Phase phase, long ticks)
    {
        _ticks[(int)phase] += ticks;
        var now = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)phase] += now - _bytesMark;
        _bytesMark = now;
    }

    /// <summary>Adds a component's callback, from <paramref name="since"/> to now, to its type.</summary>
    internal void AddComponent(Type type, Mark since)
    {
        var now = Mark.Now();
        _byType.TryGetValue(type, out var t);
        _byType[type] = (t.Ticks + now.Ticks - since.Ticks, t.Bytes + now.Bytes - since.Bytes);
    }

    /// <summary>Adds time and allocation to a named part of a phase (such as a stage of the physics step).</summary>
    public void AddSection(string name, double microseconds, long bytes = 0)
    {
        _sections.TryGetValue(name, out var t);
        _sections[name] = (t.Microseconds + microseconds, t.Bytes + bytes);
    }

    /// <summary>Adds a named part, from <paramref name="since"/> to now; the mark returned starts the next. Parts may nest.</summary>
    internal Mark AddSection(string name, Mark since)
    {
        var now = Mark.Now();
        AddSection(name, (now.Ticks - since.Ticks) * 1e6 / Stopwatch.Frequency, now.Bytes - since.Bytes);
        return now;
    }

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _byType.Clear();
        _sections.Clear();
        Frames = 0;
    }

    /// <summary>Microseconds and bytes per frame for each phase, its named parts, then the busiest component types.</summary>
    public IEnumerable<string> Report(int topTypes = 10)
    {
        var frames = (double)Math.Max(1, Frames);
        for (var p = 0; p < (int)Phase.Count; p++)
            yield return $"{(Phase)p,-13} {_ticks[p] * 1e6 / Stopwatch.Frequency / frames,8:F2} us/frame {_bytes[p] / frames,8:F2} B/frame";
        foreach (var (name, t) in _sections.OrderByDescending(static kv => kv.Value.Microseconds))
            yield return $"  [{name,-22}] {t.Microseconds / frames,8:F2} us/frame {t.Bytes / frames,8:F2} B/frame";
        foreach (var (type, t) in _byType.OrderByDescending(static kv => kv.Value.Ticks).Take(topTypes))
            yield return $"  {type.Name,-24} {t.Ticks * 1e6 / Stopwatch.Frequency / frames,8:F2} us/frame {t.Bytes / frames,8:F2} B/frame";
        foreach (var (type, t) in _byType.Where(static kv => kv.Value.Bytes > 0).OrderByDescending(static kv => kv.Value.Bytes))
            yield return $"  allocates: {type.Name,-13} {t.Bytes / frames,8:F2} B/frame";
    }
}
