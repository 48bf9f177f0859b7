/*
 * Covers FilePreferences from opening to saving: typed values, background writes, interrupted
 * writes, and files that are damaged in whole or in part. Tests write through one store, then open
 * a second one on the same path to see what really reached the disk. Log lines are captured,
 * because problems are reported there and not thrown. Each test has its own folder, but
 * AtomicFile.BeforeRename is static and shared, so it has to be reset and kept from tests running
 * in parallel.
 */
using System.Text.Json;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Storage;

namespace Bounceline.Engine.Tests.Storage;

/// <summary>
/// Joins the collection defined at the end, which does not run in parallel with others, so a
/// BeforeRename hook set here cannot break a write in another test class.
/// </summary>
[Collection(nameof(AtomicFileSeamCollection))]
public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformLog _log = PlatformLog.Capturing();

    private string PrefsPath => Path.Combine(_dir, DataPaths.PreferencesFileName);

    public void Dispose()
    {
        // Runs even when a test fails before its own reset; a hook left in place would make later
        // saves throw.
        AtomicFile.BeforeRename = null;
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_of_each_kind_survive_a_restart_and_kinds_do_not_mix()
    {
        var prefs = FilePreferences.Open(PrefsPath, _log);
        prefs.SetInt("Level", 3);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "Ayşe \"quoted\"");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = FilePreferences.Open(PrefsPath, _log);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Ayşe \"quoted\"", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        // "name" holds text and "Level" a whole number, so asking for the other kind returns the
        // caller's default and does not convert.
        Assert.Equal(9, again.GetInt("name", 9));
        Assert.Equal("dflt", again.GetString("Level", "dflt"));
        Assert.Equal(5, again.GetInt("missing", 5));
    }

    [Fact]
    public void End_of_frame_saves_only_when_something_changed_and_in_the_background()
    {
        var prefs = FilePreferences.Open(PrefsPath, _log);
        // Nothing has changed since opening, so this must not create a file.
        prefs.SaveIfDirty();
        prefs.WaitForWrites();
        Assert.False(File.Exists(PrefsPath));
        prefs.SetInt("a", 1);
        prefs.SaveIfDirty();
        prefs.WaitForWrites();
        // Setting the value it already has is not a change. The save that follows writes nothing,
        // and SaveCount stays at 1.
        prefs.SetInt("a", 1);
        prefs.SaveIfDirty();
        prefs.WaitForWrites();
        Assert.Equal(1, prefs.SaveCount);
        Assert.Equal(1, FilePreferences.Open(PrefsPath, _log).GetInt("a"));
    }

    [Fact]
    public void A_change_counts_as_written_only_once_the_write_that_holds_it_has_reached_the_file()
    {
        Directory.CreateDirectory(_dir);
        var prefs = FilePreferences.Open(PrefsPath, _log);
        // A freshly opened store has nothing waiting, so both generations start equal.
        Assert.Equal(prefs.WrittenGeneration, prefs.ChangesGeneration);
        prefs.SetString("a", "1");
        var first = prefs.ChangesGeneration;
        Assert.True(prefs.WrittenGeneration < first);
        prefs.SaveIfDirty();
        // a change after the snapshot belongs to the next write
        prefs.SetString("b", "2");
        var second = prefs.ChangesGeneration;
        Assert.True(second > first);
        prefs.WaitForWrites();
        Assert.True(prefs.WrittenGeneration >= first);
        // The background write held only "a", so the written generation lies at or above first but
        // below second. Reporting second here would claim that "b" was on disk before it was.
        Assert.True(prefs.WrittenGeneration < second);
        prefs.Save();
        Assert.Equal(second, prefs.WrittenGeneration);
        Assert.Contains("\"b\"", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_last_complete_file()
    {
        var prefs = FilePreferences.Open(PrefsPath, _log);
        prefs.SetInt("Level", 4);
        prefs.Save();
        prefs.SetInt("Level", 5);
        // The hook runs after the temporary file is written and before it takes the real name, so
        // throwing here imitates a crash between the two steps. Save does not pass the exception
        // on; it appears in the log.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        prefs.Save();
        AtomicFile.BeforeRename = null;
        Assert.True(File.Exists(PrefsPath + ".tmp"));

        var afterCrash = FilePreferences.Open(PrefsPath, _log);
        Assert.Equal(4, afterCrash.GetInt("Level"));
        // Opening the store removed the leftover temporary file and did not load the 5 it was to
        // deliver.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("power cut", StringComparison.Ordinal));
    }

    /// <summary>
    /// Text that is not JSON, a list at the root, an empty file, and an object missing its last
    /// brace. None of them can be read as a whole, so no single value is rescued, not even the
    /// Level in the last row.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"Level\": {\"i\": 3}")]
    public void A_corrupt_file_is_moved_aside_with_an_error_naming_the_copy_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        var prefs = FilePreferences.Open(PrefsPath, _log);
        Assert.Empty(prefs.Keys);
        var aside = Directory.GetFiles(_dir, DataPaths.PreferencesFileName + ".corrupt-*");
        Assert.Single(aside);
        // The copy must hold the damaged content unchanged, so that it can still be repaired by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains(aside[0], StringComparison.Ordinal));
        prefs.SetInt("Level", 1);
        prefs.Save();
        Assert.Equal(1, FilePreferences.Open(PrefsPath, _log).GetInt("Level"));
    }

    /// <summary>
    /// Each value is wrapped in an object whose key marks its kind: i for whole numbers, f for
    /// numbers, s for text. 3000000000 is above the int maximum and 1e39 above the float maximum of
    /// about 3.4e38, so both are refused though they are valid JSON. The last three rows have no
    /// usable mark at all.
    /// </summary>
    [Theory]
    [InlineData("{\"i\": \"three\"}", "'Level' holds text, expected a whole number")]
    [InlineData("{\"i\": 2.5}", "'Level' holds 2.5, expected a whole number")]
    [InlineData("{\"i\": 3000000000}", "'Level' holds 3000000000, expected a whole number from -2147483648 to 2147483647")]
    [InlineData("{\"i\": true}", "'Level' holds yes/no, expected a whole number")]
    [InlineData("{\"f\": \"loud\"}", "'Level' holds text, expected a number")]
    [InlineData("{\"f\": 1e39}", "'Level' holds 1e39, expected a number")]
    [InlineData("{\"s\": 5}", "'Level' holds 5, expected text")]
    [InlineData("{\"s\": [\"a\"]}", "'Level' holds a list, expected text")]
    [InlineData("{}", "'Level' holds a value of no known kind, expected a whole number, a number or text")]
    [InlineData("3", "'Level' holds 3, expected a whole number, a number or text marked with its kind")]
    [InlineData("null", "'Level' holds nothing, expected a whole number, a number or text marked with its kind")]
    public void An_unreadable_value_is_set_aside_alone_with_one_warning_and_every_other_value_is_kept(string level, string reason)
    {
        Directory.CreateDirectory(_dir);
        // Level stands between good entries, so loading has to carry on past it to find volume and
        // coins.
        var content = "{\"name\": {\"s\": \"Ayşe\"}, \"Level\": " + level + ", \"volume\": {\"f\": 0.5}, \"coins\": {\"i\": 12}}";
        File.WriteAllText(PrefsPath, content);

        var prefs = FilePreferences.Open(PrefsPath, _log);

        Assert.Equal(["coins", "name", "volume"], prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("Ayşe", prefs.GetString("name"));
        Assert.Equal(0.5f, prefs.GetFloat("volume"));
        Assert.Equal(12, prefs.GetInt("coins"));
        var aside = Assert.Single(Directory.GetFiles(_dir, DataPaths.PreferencesFileName + ".corrupt-*"));
        using (var kept = JsonDocument.Parse(File.ReadAllText(aside)))
        {
            var entry = Assert.Single(kept.RootElement.EnumerateObject());
            Assert.Equal("Level", entry.Name);
            // Compares the raw text, so a value such as 1e39 must be copied as it was typed and
            // not parsed and written anew.
            Assert.Equal(level, entry.Value.GetRawText());
        }
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogSeverity.Warning, line.Severity);
        // The semicolon marks the end of the reason, so "expected a whole number" cannot match the
        // longer message that goes on to give the range.
        Assert.Contains(reason + ";", line.Text, StringComparison.Ordinal);
        Assert.Contains(aside, line.Text, StringComparison.Ordinal);

        // the file was rewritten without it: the next start reads it cleanly and says nothing
        _log.ClearCaptured();
        var again = FilePreferences.Open(PrefsPath, _log);
        Assert.Equal(3, again.Keys.Count);
        Assert.Empty(_log.Lines);
        Assert.Single(Directory.GetFiles(_dir, DataPaths.PreferencesFileName + ".corrupt-*"));
    }

    [Fact]
    public void Several_unreadable_values_share_one_copy_and_a_hand_written_whole_number_counts()
    {
        Directory.CreateDirectory(_dir);
        // 4.0 has a fraction part of zero and loads as 4, while 2.5 in the test above is refused.
        // The other two entries are bad for different reasons.
        File.WriteAllText(PrefsPath, "{\"Level\": {\"i\": 4.0}, \"a\": {\"i\": \"x\"}, \"b\": {\"s\": false}}");

        var prefs = FilePreferences.Open(PrefsPath, _log);

        Assert.Equal(4, prefs.GetInt("Level"));
        Assert.Equal(["Level"], prefs.Keys);
        var aside = Assert.Single(Directory.GetFiles(_dir, DataPaths.PreferencesFileName + ".corrupt-*"));
        using var kept = JsonDocument.Parse(File.ReadAllText(aside));
        Assert.Equal(["a", "b"], kept.RootElement.EnumerateObject().Select(static p => p.Name));
        // One warning for each bad value, although both share a single copy.
        Assert.Equal(2, _log.Lines.Count(static l => l.Severity == LogSeverity.Warning));
        Assert.Contains(_log.Texts, static t => t.Contains("'a' holds text, expected a whole number", StringComparison.Ordinal));
        Assert.Contains(_log.Texts, static t => t.Contains("'b' holds yes/no, expected text", StringComparison.Ordinal));
    }

    [Fact]
    public void The_set_aside_copy_and_the_rewritten_file_keep_their_exact_text()
    {
        // older builds and hand edits read these files: keys and texts keep the escaping they always had
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{\"Ayşe <b>\": {\"i\": \"x\"}, \"q\\\"&'\\u0001\": {\"s\": false}, \"n\": {\"f\": 0.1}, "
            + "\"ü\": {\"s\": \"\\u00e9<\\\"\"}, \"coins\": {\"i\": -12}}");

        // The returned store is not needed: opening alone writes both the copy and the cleaned
        // file before it returns.
        FilePreferences.Open(PrefsPath, _log);

        var aside = Assert.Single(Directory.GetFiles(_dir, DataPaths.PreferencesFileName + ".corrupt-*"));
        Assert.Equal(
            "{\n  \"Ay\\u015Fe \\u003Cb\\u003E\": {\"i\": \"x\"},\n  \"q\\u0022\\u0026\\u0027\\u0001\": {\"s\": false}\n}\n",
            File.ReadAllText(aside));
        Assert.Equal(
            "{\n  \"coins\": {\n    \"i\": -12\n  },\n  \"n\": {\n    \"f\": 0.1\n  },\n  \"\\u00FC\": {\n    \"s\": \"\\u00E9\\u003C\\u0022\"\n  }\n}",
            File.ReadAllText(PrefsPath));
    }
}

[CollectionDefinition(nameof(AtomicFileSeamCollection), DisableParallelization = true)]
public sealed class AtomicFileSeamCollection
{
}
