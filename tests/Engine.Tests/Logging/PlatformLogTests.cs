using Bounceline.Engine.Logging;

namespace Bounceline.Engine.Tests.Logging;

public sealed class PlatformLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Lines_keep_their_severity_in_order_and_reach_the_file_after_a_flush()
    {
        var path = Path.Combine(_dir, "game.log");
        using (var log = new PlatformLog(console: false, filePath: path, capture: true))
        {
            log.Info("one");
            log.Warning("two");
            log.Error("three");
            Assert.Equal(
                new[] { new LogLine(LogSeverity.Normal, "one"), new LogLine(LogSeverity.Warning, "two"), new LogLine(LogSeverity.Error, "three") },
                log.Lines);
            log.Flush();
            Assert.Equal(new[] { "one", "[warning] two", "[error] three" }, ReadShared(path));
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_logging()
    {
        Directory.CreateDirectory(_dir);
        // a directory where the file should be
        var path = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(path);
        using var log = new PlatformLog(console: false, filePath: path, capture: true);
        log.Info("still here");
        log.Flush();
        Assert.Single(log.Lines);
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
