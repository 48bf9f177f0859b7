/*
 * Turns each log entry into one line of text tagged with the last part of its category, then hands
 * it to the embedding program's delegate or, without one, to the console.
 */
namespace Bounceline.GmServer.Hosting;

/// <summary>Sends the server's log lines to the embedding program's logger, or to the console.</summary>
internal sealed class ServerLogProvider(Action<string, bool>? sink) : ILoggerProvider
{
    private readonly Lock _consoleLock = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        // LastIndexOf gives -1 when there is no dot, so the slice starts at 0 and keeps the whole
        // name; "A.B.Store" becomes "Store".
        var name = category[(category.LastIndexOf('.') + 1)..];
        var line = $"[GmServer] [{name}] {message}";
        if (exception is not null)
            line += Environment.NewLine + exception;
        var isProblem = level >= LogLevel.Warning;
        if (sink is not null)
        {
            // Runs outside the lock, so the delegate must cope with calls from several threads at
            // once.
            sink(line, isProblem);
            return;
        }
        // One lock covers both streams, so lines for output and error are written one after
        // another.
        lock (_consoleLock)
            (isProblem ? Console.Error : Console.Out).WriteLine(line);
    }

    private sealed class Logger(ServerLogProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            provider.Write(logLevel, category, formatter(state, exception), exception);
    }
}
