namespace Bounceline.Window;

/// <summary>
/// The last frame times, up to a fixed count, and their percentiles. Room is made once, so adding a
/// frame and reading a percentile allocate nothing.
/// </summary>
public sealed class FrameTimes
{
    private readonly double[] _seconds;
    private readonly double[] _sorted;
    private int _next;

    public FrameTimes(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _seconds = new double[capacity];
        _sorted = new double[capacity];
    }

    /// <summary>Frames held, at most the capacity.</summary>
    public int Count { get; private set; }

    public void Add(double seconds)
    {
        _seconds[_next] = seconds;
        _next = (_next + 1) % _seconds.Length;
        Count = Math.Min(Count + 1, _seconds.Length);
    }

    public void Clear()
    {
        _next = 0;
        Count = 0;
    }

    /// <summary>The frame time that <paramref name="fraction"/> of the frames do not exceed (nearest rank); 0 with none.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
            return 0;
        var held = _sorted.AsSpan(0, Count);
        _seconds.AsSpan(0, Count).CopyTo(held);
        held.Sort();
        var rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count) - 1;
        return held[Math.Clamp(rank, 0, Count - 1)];
    }

    /// <summary>Frames per second over the frames held.</summary>
    public double FramesPerSecond
    {
        get
        {
            var total = 0.0;
            for (var i = 0; i < Count; i++)
                total += _seconds[i];
            return total > 0 ? Count / total : 0;
        }
    }
}
