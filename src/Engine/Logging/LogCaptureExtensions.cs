using Bounceline.Engine.Logging;

// in the root namespace, so that every Bounceline test reads a log's lines without a using of its own
namespace Bounceline;

/// <summary>A log's captured lines (<see cref="LogCapture"/>), read through the log as tests do.</summary>
public static class LogCaptureExtensions
{
    extension(PlatformLog)
    {
        /// <summary>A log that writes nowhere and captures every line.</summary>
        public static PlatformLog Capturing() => LogCapture.Attach(new PlatformLog(console: false, filePath: null));
    }

    extension(PlatformLog log)
    {
        /// <summary>A copy of the captured lines (empty when the log has no capture).</summary>
        public IReadOnlyList<LogLine> Lines => LogCapture.Find(log)?.Lines ?? Array.Empty<LogLine>();

        public IEnumerable<string> Texts => log.Lines.Select(static l => l.Text);

        public bool Contains(string fragment) => log.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

        public void ClearCaptured() => LogCapture.Find(log)?.Clear();
    }
}
