using System.Diagnostics;
using System.Globalization;
using Bounceline.Window;

namespace Bounceline.WindowBench;

/// <summary>
/// One measured stretch of frames: the time of each frame, the draw calls and triangles, and the
/// bytes the main thread allocated. Room for every frame is made before the first, so measuring
/// allocates nothing.
/// </summary>
public sealed class BenchRun
{
    private readonly FrameTimes _times;
    private long _lastTicks;
    private long _lastBytes;
    private long _drawCalls;
    private long _triangles;
    // the first steady-play frames that allocated, for the report: room made up front
    private readonly int[] _allocatingFrames = new int[MaxAllocatingFramesShown];
    private readonly long[] _allocatingBytes = new long[MaxAllocatingFramesShown];
    private int _allocatingCount;

    public const int MaxAllocatingFramesShown = 4;

    public BenchRun(string name, int frames)
    {
        Name = name;
        Capacity = frames;
        _times = new FrameTimes(frames);
    }

    public string Name { get; }

    public int Capacity { get; }

    public int Frames => _times.Count;

    public bool Full => _times.Count >= Capacity;

    /// <summary>Bytes allocated over all measured frames.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// Bytes allocated in the frames of steady play: those that logged no text not logged before and
    /// started no routine. A new text and a routine's own objects are an event's cost, shown over all frames.
    /// </summary>
    public long QuietBytes { get; private set; }

    public int QuietFrames { get; private set; }

    public double FramesPerSecond => _times.FramesPerSecond;

    public double P99Milliseconds => _times.Percentile(0.99) * 1000;

    public double MedianMilliseconds => _times.Percentile(0.5) * 1000;

    public double DrawCallsPerFrame => Frames == 0 ? 0 : (double)_drawCalls / Frames;

    public double TrianglesPerFrame => Frames == 0 ? 0 : (double)_triangles / Frames;

    public double BytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    /// <summary>Marks the end of the frame before the first measured one.</summary>
    public void Start()
    {
        _lastTicks = Stopwatch.GetTimestamp();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The next frame counts to <paramref name="next"/>: it starts where this run's last frame ended.</summary>
    public void HandOver(BenchRun next)
    {
        next._lastTicks = _lastTicks;
        next._lastBytes = _lastBytes;
    }

    /// <summary>
    /// Counts the frame that has just been drawn; <paramref name="eventful"/> when it logged a new text or
    /// started a routine. Returns the bytes it allocated in steady play: 0 for an eventful frame.
    /// </summary>
    public long Frame(int drawCalls, long triangles, bool eventful)
    {
        var now = Stopwatch.GetTimestamp();
        _times.Add((now - _lastTicks) / (double)Stopwatch.Frequency);
        _lastTicks = now;
        _drawCalls += drawCalls;
        _triangles += triangles;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        AllocatedBytes += bytes - _lastBytes;
        if (!eventful)
        {
            var allocated = bytes - _lastBytes;
            QuietBytes += allocated;
            QuietFrames++;
            if (allocated != 0)
            {
                if (_allocatingCount < MaxAllocatingFramesShown)
                {
                    _allocatingFrames[_allocatingCount] = _times.Count;
                    _allocatingBytes[_allocatingCount] = allocated;
                }
                _allocatingCount++;
            }
            _lastBytes = bytes;
            return allocated;
        }
        _lastBytes = bytes;
        return 0;
    }

    /// <summary>Starts the next frame's bytes from now: what the bench itself allocated since is not the game's.</summary>
    public void SkipBytesSinceLastFrame() => _lastBytes = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Bytes of the frame that decided the match, which is not counted: it builds the end screen and stores the result.</summary>
    public long DecidingFrameBytes { get; set; }

    /// <summary>Bytes allocated since the end of the last frame counted, without counting a frame.</summary>
    public long BytesSinceLastFrame() => GC.GetAllocatedBytesForCurrentThread() - _lastBytes;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-16} {FramesPerSecond,7:0.0} fps  p99 {P99Milliseconds,6:0.00} ms  {DrawCallsPerFrame,6:0.0} draws  {TrianglesPerFrame,8:0} triangles  {BytesPerFrame,7:0.##} B/frame over all frames, {QuietBytesPerFrame:0.##} in steady play  ({Frames} frames)")
        + (DecidingFrameBytes > 0 ? string.Create(CultureInfo.InvariantCulture, $"; the match was decided, in a frame of {DecidingFrameBytes / 1024.0:0.#} KB (not counted)") : string.Empty);

    public double QuietBytesPerFrame => QuietFrames == 0 ? 0 : (double)QuietBytes / QuietFrames;

    /// <summary>Steady-play frames that allocated.</summary>
    public int AllocatingFrames => _allocatingCount;

    /// <summary>Where steady play allocated: the measured frames' numbers and bytes, the first few of them.</summary>
    public string DescribeAllocations()
    {
        var shown = Math.Min(_allocatingCount, MaxAllocatingFramesShown);
        var parts = new string[shown];
        for (var i = 0; i < shown; i++)
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"frame {_allocatingFrames[i]}: {_allocatingBytes[i]} B");
        return string.Create(CultureInfo.InvariantCulture, $"{QuietBytes} B in {_allocatingCount} of {QuietFrames} steady-play frames (")
            + string.Join(", ", parts) + (_allocatingCount > shown ? ", ...)" : ")");
    }

    /// <summary>The run of median frame rate among <paramref name="runs"/>.</summary>
    public static BenchRun Median(IReadOnlyList<BenchRun> runs)
    {
        var sorted = runs.OrderBy(static r => r.FramesPerSecond).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The median of <paramref name="values"/>, which it sorts.</summary>
    public static double MedianOf(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
