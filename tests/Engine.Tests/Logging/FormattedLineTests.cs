/*
 * Checks that log lines written as interpolated strings with a format provider come out as
 * ordinary string formatting would make them, and that repeated texts reuse one string. The first
 * test compares each line with string.Create on the same interpolation. The others listen to
 * LineLogged or read the captured lines, and look at object identity, at the cache's bound and at
 * writing from several threads.
 */
using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Logging;

namespace Bounceline.Engine.Tests.Logging;

/// <summary>Lines written as interpolated texts with a format provider: pooled formatting, repeated texts reused.</summary>
public sealed class FormattedLineTests
{
    /// <summary>
    /// Swaps the separators, so 1234.5 under N1 reads 1.234,5 and an ignored provider would show.
    /// </summary>
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");

    /// <summary>
    /// Implements no formatting interface, so its text can come only from ToString.
    /// </summary>
    private sealed class Plain
    {
        public override string ToString() => "plain";
    }

    /// <summary>
    /// Each row logs one line and returns the text expected of it, so the two interpolations in a
    /// row must be kept identical. The first row gives "[   42|42  |2.50|    2.5]"; the long one
    /// comes to 700 + 1 + 700 + 600 = 2001 characters.
    /// </summary>
    public static TheoryData<string, Func<PlatformLog, string>> Texts() => new()
    {
        { "numbers with formats and alignment", log => { var v = 2.5f; var n = 42; log.Info(CultureInfo.InvariantCulture, $"[{n,5}|{n,-4}|{v:0.00}|{v,7:0.0}]"); return string.Create(CultureInfo.InvariantCulture, $"[{n,5}|{n,-4}|{v:0.00}|{v,7:0.0}]"); } },
        { "the provider's culture", log => { var v = 1234.5; log.Info(German, $"{v:N1} and {v}"); return string.Create(German, $"{v:N1} and {v}"); } },
        { "strings, nulls, booleans and plain objects", log => { string? none = null; object thing = new Plain(); log.Warning(CultureInfo.InvariantCulture, $"'{"name"}' '{none}' {true} {thing} {(object?)null}"); return string.Create(CultureInfo.InvariantCulture, $"'{"name"}' '{none}' {true} {thing} {(object?)null}"); } },
        { "a value that only formats as a whole", log => { var v = new Vector3(1.5f, -2f, 0f); log.Error(CultureInfo.InvariantCulture, $"at {v}"); return string.Create(CultureInfo.InvariantCulture, $"at {v}"); } },
        { "a text far longer than the first buffer", log => { var part = new string('x', 700); var n = 7; log.Info(CultureInfo.InvariantCulture, $"{part}{n}{part}{n,600}"); return string.Create(CultureInfo.InvariantCulture, $"{part}{n}{part}{n,600}"); } },
        { "nothing at all", log => { var empty = string.Empty; log.Info(CultureInfo.InvariantCulture, $"{empty}"); return string.Empty; } },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_line_reads_as_the_same_interpolation_into_a_string(string what, Func<PlatformLog, string> write)
    {
        using var log = PlatformLog.Capturing();
        var expected = write(log);
        // Each row must log exactly one line, even for an empty text; the row's description is the
        // failure message.
        Assert.True(log.Lines.Count == 1, what);
        Assert.Equal(expected, log.Lines[0].Text);
    }

    [Fact]
    public void A_repeated_text_is_the_string_made_the_first_time_and_a_new_one_is_not()
    {
        using var log = PlatformLog.Capturing();
        var seen = new List<string>();
        log.LineLogged += line => seen.Add(line.Text);
        for (var round = 0; round < 2; round++)
        {
            for (var id = 0; id < 3; id++)
                log.Info(CultureInfo.InvariantCulture, $"Ball {id} landed");
        }
        Assert.Equal(["Ball 0 landed", "Ball 1 landed", "Ball 2 landed", "Ball 0 landed", "Ball 1 landed", "Ball 2 landed"], seen);
        // Entries 3 to 5 are the second round, so each must be the very object logged three places
        // earlier, not merely an equal text.
        for (var id = 0; id < 3; id++)
            Assert.Same(seen[id], seen[id + 3]);
        Assert.NotSame(seen[0], seen[1]);
    }

    [Fact]
    public void The_texts_kept_are_bounded_and_lines_stay_right_past_the_bound()
    {
        using var log = PlatformLog.Capturing();
        var seen = new List<string>();
        log.LineLogged += line => seen.Add(line.Text);
        // Ten more distinct texts than the cache holds, which forces it past its bound.
        var count = TextCache.Capacity + 10;
        for (var i = 0; i < count; i++)
            log.Info(CultureInfo.InvariantCulture, $"line {i}");
        // Repeats the last text of the loop, so count + 1 lines are seen in all.
        log.Info(CultureInfo.InvariantCulture, $"line {count - 1}");
        Assert.Equal(count + 1, seen.Count);
        // Texts past the bound must still read right, whether or not the cache still holds them.
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal("line " + i.ToString(CultureInfo.InvariantCulture), seen[i]));
        // the latest texts are the ones kept
        Assert.Same(seen[count - 1], seen[count]);
    }

    [Fact]
    public void Lines_written_from_several_threads_at_once_keep_their_texts()
    {
        using var log = PlatformLog.Capturing();
        Parallel.For(0, 8, t =>
        {
            // The remainder gives each thread 50 texts that it repeats 40 times, so the threads
            // reuse and add cached texts at the same time.
            for (var i = 0; i < 2000; i++)
                log.Info(CultureInfo.InvariantCulture, $"thread {t} line {i % 50}");
        });
        var lines = log.Lines;
        Assert.Equal(16000, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^thread [0-7] line \d{1,2}$", l.Text));
        // 8 threads with 50 texts each make 400; a text mixed up between threads would break the
        // pattern above or change this count.
        Assert.Equal(400, lines.Select(static l => l.Text).Distinct().Count());
    }
}
