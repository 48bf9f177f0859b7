using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Bounceline.Engine.Logging;

public enum LogSeverity
{
    Normal,
    Warning,
    Error,
}

public readonly record struct LogLine(LogSeverity Severity, string Text);

/// <summary>
/// The platform log: normal, warning and error lines. Lines go to the console (errors to standard
/// error) and to a log file through a background writer, so no frame waits on output; a
/// <see cref="LogCapture"/> keeps them in memory for tests. The file's lines start with the time of day, and the files of
/// the last few runs are kept beside it, numbered from the newest.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    /// <summary>How many earlier runs' files are kept: the file's name with ".1" (the last run) and on.</summary>
    public const int EarlierRunsKept = 3;

    private readonly BackgroundLogWriter? _writer;
    private readonly HashSet<string> _warnedOnce = new(StringComparer.Ordinal);
    private readonly TextCache _texts = new();

    /// <param name="console">Write lines to the console.</param>
    /// <param name="filePath">Also write lines to this file, after moving the earlier runs' files along; none when null.</param>
    /// <param name="consoleFilter">The lines the console shows, when not every one; the file keeps them all.</param>
    public PlatformLog(bool console = true, string? filePath = null, Func<LogLine, bool>? consoleFilter = null)
    {
        if (console || filePath is not null)
            _writer = new BackgroundLogWriter(console, filePath, consoleFilter);
    }

    /// <summary>Raised on the calling thread for every line.</summary>
    public event Action<LogLine>? LineLogged;

    public void Info(string text) => Write(LogSeverity.Normal, text);

    public void Warning(string text) => Write(LogSeverity.Warning, text);

    public void Error(string text) => Write(LogSeverity.Error, text);

    // A text formatted with a provider is formatted into a pooled buffer, and a text logged before is
    // not made again: for lines a game writes often.

    public void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogText text) => Write(LogSeverity.Normal, ref text);

    public void Warning(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogText text) => Write(LogSeverity.Warning, ref text);

    public void Error(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogText text) => Write(LogSeverity.Error, ref text);

    private void Write(LogSeverity severity, ref LogText text)
    {
        var line = _texts.Get(text.Text);
        text.Dispose();
        Write(severity, line);
    }

    /// <summary>A warning about something that stays as it is, such as a stored value: given once, however often it is met.</summary>
    public void WarningOnce(string text)
    {
        lock (_warnedOnce)
        {
            if (!_warnedOnce.Add(text))
                return;
        }
        Write(LogSeverity.Warning, text);
    }

    public void Write(LogSeverity severity, string text)
    {
        var line = new LogLine(severity, text);
        // the local time of day is worked out on the writer's thread
        _writer?.Enqueue(line, DateTime.UtcNow);
        LineLogged?.Invoke(line);
    }

    /// <summary>How long the background writer lets lines gather after writing some.</summary>
    internal const int WriterGatherMilliseconds = BackgroundLogWriter.GatherMilliseconds;

    /// <summary>Waits until every queued line has been written.</summary>
    public void Flush() => _writer?.Flush();

    public void Dispose() => _writer?.Dispose();
}

/// <summary>
/// The texts of recent formatted lines: a game logs the same few texts again and again (the same
/// ball thrown, the same place taken), and each repeat is then the string made the first time.
/// Bounded: when full it starts over.
/// </summary>
internal sealed class TextCache
{
    internal const int Capacity = 1024;
    internal const int LongestKept = 512;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public TextCache() => _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return string.Empty;
        if (text.Length > LongestKept)
            return text.ToString();
        lock (_texts)
        {
            if (_bySpan.TryGetValue(text, out var known))
                return known;
            if (_texts.Count >= Capacity)
                _texts.Clear();
            var made = text.ToString();
            _texts.Add(made, made);
            return made;
        }
    }
}

internal sealed class BackgroundLogWriter : IDisposable
{
    private readonly Queue<(LogLine Line, DateTime At)> _queue = new();
    private readonly object _lock = new();
    private readonly Thread _thread;
    private readonly bool _console;
    private readonly Func<LogLine, bool>? _consoleFilter;
    private readonly StreamWriter? _file;
    private bool _stopping;
    private int _pending;
    // the writer waits for lines (not gathering them) and needs a pulse
    private bool _idle;
    private int _flushing;

    /// <summary>
    /// How long the writer lets lines gather after writing some: long enough that a line a frame
    /// is written a few at a time, short enough that a process killed outright loses only the
    /// lines of its last moment (at 20 ms a headless run killed right after an upload had lost the
    /// lines of the step the upload carried).
    /// </summary>
    internal const int GatherMilliseconds = 2;
    // the writer thread's own: a line's time of day is formatted here, not into a new string
    private readonly char[] _timePrefix = new char[16];

    public BackgroundLogWriter(bool console, string? filePath, Func<LogLine, bool>? consoleFilter = null)
    {
        _console = console;
        _consoleFilter = consoleFilter;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                KeepEarlierRuns(filePath);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {filePath} cannot be opened: {e.Message}");
            }
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    /// <summary>Moves the file of each earlier run one number on, the oldest out.</summary>
    private static void KeepEarlierRuns(string filePath)
    {
        if (!File.Exists(filePath))
            return;
        try
        {
            for (var n = PlatformLog.EarlierRunsKept - 1; n >= 1; n--)
            {
                var older = Generation(filePath, n);
                if (File.Exists(older))
                    File.Move(older, Generation(filePath, n + 1), overwrite: true);
            }
            File.Move(filePath, Generation(filePath, 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {filePath}: the last run's log cannot be kept ({e.Message}); it is overwritten.");
        }
    }

    internal static string Generation(string filePath, int n) => filePath + "." + n.ToString(CultureInfo.InvariantCulture);

    public void Enqueue(LogLine line, DateTime utc)
    {
        lock (_lock)
        {
            _queue.Enqueue((line, utc));
            _pending++;
            // only a writer waiting for work is woken; one gathering lines takes this one with them
            if (_idle)
            {
                _idle = false;
                Monitor.Pulse(_lock);
            }
        }
    }

    public void Flush()
    {
        lock (_lock)
        {
            _flushing++;
            try
            {
                while (_pending > 0 && _thread.IsAlive)
                {
                    Monitor.PulseAll(_lock);
                    Monitor.Wait(_lock, 100);
                }
            }
            finally
            {
                _flushing--;
            }
        }
    }

    private void Run()
    {
        var batch = new List<(LogLine Line, DateTime At)>(64);
        while (true)
        {
            lock (_lock)
            {
                while (_queue.Count == 0 && !_stopping)
                {
                    _idle = true;
                    Monitor.Wait(_lock);
                }
                _idle = false;
                if (_queue.Count == 0 && _stopping)
                    return;
                while (_queue.Count > 0)
                    batch.Add(_queue.Dequeue());
            }
            foreach (var (line, at) in batch)
            {
                if (_console && (_consoleFilter is null || _consoleFilter(line)))
                {
                    var stream = line.Severity == LogSeverity.Error ? Console.Error : Console.Out;
                    stream.WriteLine(line.Text);
                }
                if (_file is not null)
                    WriteFileLine(_file, line, at.ToLocalTime());
            }
            _file?.Flush();
            lock (_lock)
            {
                _pending -= batch.Count;
                Monitor.PulseAll(_lock);
                // lines that follow gather for a moment and go out together: a game that logs every
                // frame would otherwise wake this thread and write the file once a line
                if (!_stopping && _flushing == 0)
                    Monitor.Wait(_lock, GatherMilliseconds);
            }
            batch.Clear();
        }
    }

    /// <summary>One file line, "HH:mm:ss.fff [severity] text", written in pieces so it allocates nothing.</summary>
    private void WriteFileLine(StreamWriter file, LogLine line, DateTime at)
    {
        if (at.TryFormat(_timePrefix, out var written, "HH:mm:ss.fff ", CultureInfo.InvariantCulture))
            file.Write(_timePrefix.AsSpan(0, written));
        file.Write(line.Severity switch
        {
            LogSeverity.Warning => "[warning] ",
            LogSeverity.Error => "[error] ",
            _ => string.Empty,
        });
        file.WriteLine(line.Text);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        _thread.Join(2000);
        _file?.Dispose();
    }
}
