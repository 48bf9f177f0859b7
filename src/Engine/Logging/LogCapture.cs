using System.Runtime.CompilerServices;

namespace Bounceline.Engine.Logging;

/// <summary>
/// Keeps every line one log writes in memory, with its severity, for tests and benchmarks to read
/// back; the log itself keeps none. A log has at most one capture, found through the log.
/// </summary>
public sealed class LogCapture
{
    private static readonly ConditionalWeakTable<PlatformLog, LogCapture> Captures = new();

    private readonly Lock _lock = new();
    private readonly List<LogLine> _lines = new();

    private LogCapture()
    {
    }

    /// <summary>The capture of <paramref name="log"/>, begun now when it has none yet.</summary>
    public static LogCapture Of(PlatformLog log) => Captures.GetValue(log, static l =>
    {
        var capture = new LogCapture();
        l.LineLogged += capture.Add;
        return capture;
    });

    /// <summary>Captures what <paramref name="log"/> writes from now on; returns the log.</summary>
    public static PlatformLog Attach(PlatformLog log)
    {
        Of(log);
        return log;
    }

    /// <summary>The capture of <paramref name="log"/>, or none.</summary>
    public static LogCapture? Find(PlatformLog log) => Captures.TryGetValue(log, out var capture) ? capture : null;

    /// <summary>A copy of the lines captured so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
                return _lines.ToArray();
        }
    }

    public void Clear()
    {
        lock (_lock)
            _lines.Clear();
    }

    private void Add(LogLine line)
    {
        lock (_lock)
            _lines.Add(line);
    }
}
