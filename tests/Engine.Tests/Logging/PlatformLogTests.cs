/*
 * Checks the log's captured lines and the file it writes: severity and order, flushing and
 * closing, the files of earlier runs, warnings given once, and a file that cannot be opened. File
 * tests write under a temporary directory and read through ReadShared, which works while the log
 * is still open. WithoutTime then checks and removes each line's time of day, so that only the
 * text is compared.
 */
using Bounceline.Engine.Logging;

namespace Bounceline.Engine.Tests.Logging;

public sealed class PlatformLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only capture lines create no directory, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Lines_keep_their_severity_in_order_and_reach_the_file_after_a_flush()
    {
        var path = Path.Combine(_dir, "game.log");
        using (var log = LogCapture.Attach(new PlatformLog(console: false, filePath: path)))
        {
            log.Info("one");
            log.Warning("two");
            log.Error("three");
            Assert.Equal(
                new[] { new LogLine(LogSeverity.Normal, "one"), new LogLine(LogSeverity.Warning, "two"), new LogLine(LogSeverity.Error, "three") },
                log.Lines);
            log.Flush();
            // Read before the log is disposed, so the flush alone must have brought the lines to
            // the file. Normal lines carry no tag.
            Assert.Equal(new[] { "one", "[warning] two", "[error] three" }, ReadShared(path).Select(WithoutTime));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lines_logged_in_a_burst_while_the_writer_gathers_all_reach_the_file_in_order(bool flush)
    {
        // the writer lets lines gather after each write: none may be left behind by a flush or the close
        var path = Path.Combine(_dir, "game.log");
        var log = new PlatformLog(console: false, filePath: path);
        log.Info("first");
        // Gets one write done first, so the burst begins while the writer is gathering.
        log.Flush();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 500; i++)
                log.Info("line " + (round * 500 + i));
            // Half the gathering time, so the rounds do not fall in step with the writer's pauses.
            Thread.Sleep(PlatformLog.WriterGatherMilliseconds / 2);
        }
        if (flush)
        {
            log.Flush();
            // The first line and 3 rounds of 500.
            Assert.Equal(1501, ReadShared(path).Length);
        }
        // Without the flush, closing alone must write whatever is still waiting.
        log.Dispose();
        var lines = ReadShared(path).Select(WithoutTime).ToList();
        Assert.Equal(["first", .. Enumerable.Range(0, 1500).Select(i => "line " + i)], lines);
    }

    /// <summary>A file line's text after the time of day ("HH:mm:ss.fff ") it must start with.</summary>
    private static string WithoutTime(string line)
    {
        Assert.Matches(@"^[0-2]\d:[0-5]\d:[0-5]\d\.\d{3} ", line);
        // The time takes 12 characters and the space after it one.
        return line[13..];
    }

    [Fact]
    public void Each_run_starts_a_new_file_and_the_last_few_runs_files_are_kept_newest_first()
    {
        var path = Path.Combine(_dir, "game.log");
        for (var run = 1; run <= PlatformLog.EarlierRunsKept + 2; run++)
        {
            // Disposed at the end of each pass, so a run's file is complete and closed before the
            // next run opens its own.
            using var log = new PlatformLog(console: false, filePath: path);
            log.Info("run " + run);
        }

        var last = PlatformLog.EarlierRunsKept + 2;
        Assert.Equal("run " + last, Text(path));
        // A higher suffix means an older run: ".1" is the run before the last. With one current
        // file and EarlierRunsKept earlier ones, only run 1 is dropped.
        for (var n = 1; n <= PlatformLog.EarlierRunsKept; n++)
            Assert.Equal("run " + (last - n), Text(path + "." + n));
        Assert.False(File.Exists(path + "." + (PlatformLog.EarlierRunsKept + 1)));

        // Single also shows that a run did not append to an earlier run's file.
        static string Text(string file) => WithoutTime(Assert.Single(ReadShared(file)));
    }

    [Fact]
    public void A_warning_given_once_is_not_repeated_but_another_text_is_given()
    {
        using var log = PlatformLog.Capturing();
        log.WarningOnce("Preference holds text");
        log.WarningOnce("Preference holds text");
        log.WarningOnce("Preference holds -3");
        log.Warning("Preference holds text");
        // The third entry comes from the plain Warning, which repeats a text even after
        // WarningOnce has given it.
        Assert.Equal(["Preference holds text", "Preference holds -3", "Preference holds text"], log.Texts);
        Assert.All(log.Lines, static l => Assert.Equal(LogSeverity.Warning, l.Severity));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_logging()
    {
        Directory.CreateDirectory(_dir);
        // a directory where the file should be
        var path = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(path);
        using var log = LogCapture.Attach(new PlatformLog(console: false, filePath: path));
        log.Info("still here");
        // Flush must return although there is no file to write to.
        log.Flush();
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Sharing for writing lets the file be opened while the log still holds it. Empty entries are
    /// dropped, so the last line's ending does not count as a line.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
