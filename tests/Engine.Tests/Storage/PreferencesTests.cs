using Bounceline.Engine.Logging;
using Bounceline.Engine.Storage;

namespace Bounceline.Engine.Tests.Storage;

[Collection(nameof(AtomicFileSeamCollection))]
public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformLog _log = PlatformLog.Capturing();

    private string PrefsPath => Path.Combine(_dir, DataPaths.PreferencesFileName);

    public void Dispose()
    {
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
        Assert.Equal(9, again.GetInt("name", 9));
        Assert.Equal("dflt", again.GetString("Level", "dflt"));
        Assert.Equal(5, again.GetInt("missing", 5));
    }

    [Fact]
    public void End_of_frame_saves_only_when_something_changed_and_in_the_background()
    {
        var prefs = FilePreferences.Open(PrefsPath, _log);
        prefs.SaveIfDirty();
        prefs.WaitForWrites();
        Assert.False(File.Exists(PrefsPath));
        prefs.SetInt("a", 1);
        prefs.SaveIfDirty();
        prefs.WaitForWrites();
        prefs.SetInt("a", 1);
        prefs.SaveIfDirty();
        prefs.WaitForWrites();
        Assert.Equal(1, prefs.SaveCount);
        Assert.Equal(1, FilePreferences.Open(PrefsPath, _log).GetInt("a"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_last_complete_file()
    {
        var prefs = FilePreferences.Open(PrefsPath, _log);
        prefs.SetInt("Level", 4);
        prefs.Save();
        prefs.SetInt("Level", 5);
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        prefs.Save();
        AtomicFile.BeforeRename = null;
        Assert.True(File.Exists(PrefsPath + ".tmp"));

        var afterCrash = FilePreferences.Open(PrefsPath, _log);
        Assert.Equal(4, afterCrash.GetInt("Level"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("power cut", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Level\": 3}")]
    [InlineData("{\"Level\": {\"i\": \"three\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_an_error_naming_the_copy_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        var prefs = FilePreferences.Open(PrefsPath, _log);
        Assert.Empty(prefs.Keys);
        var aside = Directory.GetFiles(_dir, DataPaths.PreferencesFileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains(aside[0], StringComparison.Ordinal));
        prefs.SetInt("Level", 1);
        prefs.Save();
        Assert.Equal(1, FilePreferences.Open(PrefsPath, _log).GetInt("Level"));
    }
}

[CollectionDefinition(nameof(AtomicFileSeamCollection), DisableParallelization = true)]
public sealed class AtomicFileSeamCollection
{
}
