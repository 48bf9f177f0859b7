/*
 * Plays the game on a simulated slow machine and checks how live tuning picks, stores and applies
 * a quality setting. A test makes a TuningHost, lets StartUp step it until the first setting is
 * in, then loads levels, whose starts are where further snapshots are taken. The outcome is read
 * from the LiveTune state, the stored preferences and the log texts, so frames have to be stepped
 * between an action and its check.
 */
using Bounceline.Engine.Input;
using Bounceline.Engine.Storage;
using Bounceline.Levels;
using Bounceline.Tests.Match;
using Bounceline.Tuning;
using Tovra.Gm;

namespace Bounceline.Tests.Tuning;

/// <summary>
/// TovGm is reached through static members, so hosts running side by side would share it; xUnit
/// runs the tests of one collection one after another.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class LiveTuneInGameTests
{
    /// <summary>
    /// Counted in the log to tell how many snapshots were taken. It has to equal the logged text
    /// exactly, or the checks that it is absent would pass for the wrong reason.
    /// </summary>
    private const string TakingSnapshot = "[DEBUG] [TovGmLiveTune] : Taking Snapshot";

    /// <summary>Until the SDK is initialized and the stored, given or estimated setting is in.</summary>
    private static void StartUp(TuningHost game)
    {
        Assert.True(game.Host.StepUntil(static () => TovGm.IsInitialized, 10), "the SDK did not initialize");
        // the setting is loaded one physics step later
        game.Host.StepSeconds(0.1);
        // Only after the step above can this wait tell a finished estimate from one that has not
        // begun.
        Assert.True(game.Host.StepUntil(() => !game.LiveTune.IsMeasuring, 10), "the quick estimate did not end");
    }

    [Fact]
    public void A_slow_machine_ends_on_a_stored_setting_within_a_few_levels_and_renders_fewer_pixels()
    {
        using var game = new TuningHost(fps: 25);
        StartUp(game);
        // 25 of 60 frames a second: the quick estimate lowers the setting to 5 and leaves the search open
        Assert.Equal(5, game.LiveTune.CurrentQualitySetting);
        Assert.True(game.LiveTune.IsSearchOpen);
        Assert.DoesNotContain(TakingSnapshot, game.Texts);

        game.PlayLevelStart(2);
        // Level 2 takes one snapshot and moves the setting from 5 to 4 with the search still open;
        // level 3 takes another, stays at 4 and closes it. Those are the two snapshots counted at
        // the end.
        Assert.Equal(4, game.LiveTune.CurrentQualitySetting);
        Assert.False(game.LiveTune.IsTuningCompleted);
        game.PlayLevelStart(3);

        Assert.True(game.LiveTune.IsTuningCompleted);
        Assert.Equal(4, game.Prefs.GetInt(TovGmLiveTune.QualitySettingKey, -1));
        Assert.Equal(25, game.Host.Runtime.Screen.TargetFrameRate);
        // quality 4 renders the 3D view at two thirds of the window's size
        var resolution = game.Host.Runtime.Screen.RequestedResolution!.Value;
        Assert.Equal((853, 480), (resolution.Width, resolution.Height));
        Assert.True(game.Host.StepUntil(() => game.Server.To("performance").Any(), 5));

        // the next level measures nothing more
        game.PlayLevelStart(4);
        Assert.Equal(2, game.Texts.Count(static t => t == TakingSnapshot));
    }

    [Fact]
    public void A_stored_setting_is_applied_at_start_and_no_level_measures()
    {
        var prefs = new MemoryPreferences();
        // Stored before the host is made, because the host's constructor already starts the boot
        // scene.
        prefs.SetInt(TovGmLiveTune.QualitySettingKey, 7);
        using var game = new TuningHost(fps: 25, prefs: prefs);
        StartUp(game);
        game.Host.StepSeconds(1);
        game.PlayLevelStart(2);

        Assert.Equal(7, game.LiveTune.CurrentQualitySetting);
        Assert.True(game.LiveTune.IsTuningCompleted);
        Assert.DoesNotContain(TakingSnapshot, game.Texts);
        Assert.DoesNotContain(game.Texts, static t => t.Contains("QuickTune is started", StringComparison.Ordinal));
    }

    [Fact]
    public void The_L_key_switches_live_tuning_off_and_on_and_level_starts_follow_it()
    {
        using var game = new TuningHost(fps: 40, qualitySetting: "7");
        StartUp(game);
        game.Host.Step();
        Assert.True(game.LiveTune.IsSearchOpen);

        game.Host.PressKey(LiveTuneSwitch.ToggleKey);
        game.Host.Step();
        Assert.False(game.LiveTune.IsLiveTuneEnabled);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, game.Prefs.GetInt(TovGmLiveTune.LiveTuneEnabledKey, -1));
        Assert.Contains("Live quality tuning switched off", game.Texts);
        var before = game.Texts.Count(static t => t == TakingSnapshot);
        game.PlayLevelStart(2);
        Assert.Equal(before, game.Texts.Count(static t => t == TakingSnapshot));

        game.Host.PressKey(Key.L);
        game.Host.Step();
        Assert.True(game.LiveTune.IsLiveTuneEnabled);
        Assert.Equal(1, game.Prefs.GetInt(TovGmLiveTune.LiveTuneEnabledKey, -1));
        game.PlayLevelStart(3);
        Assert.Equal(before + 1, game.Texts.Count(static t => t == TakingSnapshot));
    }

    [Fact]
    public void A_level_left_during_its_snapshot_hands_the_result_to_the_next_level()
    {
        using var game = new TuningHost(fps: 40, qualitySetting: "7");
        StartUp(game);
        // Loaded directly, since PlayLevelStart would step until the measuring had ended; one
        // second in, the snapshot is still running.
        game.Host.Scenes.LoadScene(LevelCatalog.BuildIndexForLevel(2));
        game.Host.StepSeconds(1);
        Assert.True(game.LiveTune.IsMeasuring);

        game.PlayLevelStart(3);
        // Two level starts but a single snapshot: level 3 applies the one begun in level 2 and
        // takes none of its own.
        Assert.Single(game.Texts, static t => t == TakingSnapshot);
        Assert.Contains("[DEBUG] [TovGmLiveTune] : Config applied but previous snapshot is NOT available. Wait for next capture.", game.Texts);
        Assert.DoesNotContain(game.Texts, static t => t.Contains("ALREADY exists", StringComparison.Ordinal));
        Assert.False(game.LiveTune.HasUnappliedSnapshot);
    }

    [Fact]
    public void The_debug_view_shows_the_switch_its_key_and_the_search()
    {
        using var game = new TuningHost(fps: 25);
        var panel = new LiveTunePanel(() => game.Prefs);
        StartUp(game);

        var lines = new List<string>();
        panel.Describe(lines);
        Assert.Equal(["Live tune", "on - L switches it off", "quality 5 of 10, searching"], lines);

        game.Host.PressKey(Key.L);
        game.Host.Step();
        lines.Clear();
        panel.Describe(lines);
        // Switching off changes only the switch line; the setting and the open search stay as they
        // were.
        Assert.Equal(["Live tune", "off - L switches it on", "quality 5 of 10, searching"], lines);
    }
}
