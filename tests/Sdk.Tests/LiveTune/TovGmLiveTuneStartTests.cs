/*
 * Drives LiveTune through a simulated host and checks which quality setting its initialization
 * applies and what state it leaves behind. Tests put preferences, server answers and a frame rate
 * into the LiveTuneHost before calling Start, then step simulated time and look at Applied, Source
 * and the log texts. The cases show the order of precedence: a stored setting, then the server's,
 * then an estimate from the frame rate. The device switch and the game settings flag can both keep
 * a start from applying anything.
 */
using static Tovra.Gm.TovGmLiveTune;

namespace Tovra.Gm.Tests.LiveTune;

/// <summary>What the facade's initialization sets going: stored, server-given or estimated settings.</summary>
public sealed class TovGmLiveTuneStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own host,
    /// preferences and log; Dispose ends that host.
    /// </summary>
    private readonly LiveTuneHost _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// One row of inputs followed by the state expected after four seconds. A null input means the
    /// key or the server setting is absent, which differs from 0. InitialFps stays -1 unless an
    /// estimate was made.
    /// </summary>
    public sealed record StartCase(
        string Name,
        int? StoredSetting,
        int? StoredSwitch,
        bool GameSettingsFlag,
        string? ServerSetting,
        double Fps,
        int[] Applied,
        bool Completed,
        LiveTuneSource Source,
        int InitialFps,
        bool SearchOpen)
    {
        /// <summary>
        /// Gives the test runner a short case name in place of the record's full list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// At 30 fps the estimate is 6 and at 18 fps it is 4, while 50 fps leaves the quality alone.
    /// Server values are limited to 1 through 10, so 15 becomes 10 and -3 becomes 1. A number with
    /// a zero fraction (5.0) or quoted with spaces is accepted, but 5.5 is malformed and leads to
    /// the estimate.
    /// </summary>
    public static TheoryData<StartCase> StartCases => new()
    {
        new("stored 4", 4, null, true, "7", 30, [4], true, LiveTuneSource.None, -1, false),
        new("stored 0 applies the lowest", 0, null, true, null, 30, [1], true, LiveTuneSource.None, -1, false),
        new("device switched off", null, 0, true, "7", 30, [], false, LiveTuneSource.None, -1, false),
        new("device switch neither 1 nor absent", null, 2, true, "7", 30, [], false, LiveTuneSource.None, -1, false),
        new("game settings flag off", null, 1, false, "7", 30, [], false, LiveTuneSource.None, -1, false),
        new("server 7", null, null, true, "7", 30, [7], false, LiveTuneSource.Remote, -1, true),
        new("server text 7", null, 1, true, "\" 7 \"", 30, [7], false, LiveTuneSource.Remote, -1, true),
        new("server 5.0", null, null, true, "5.0", 30, [5], false, LiveTuneSource.Remote, -1, true),
        new("server 15 is clamped to the start value", null, null, true, "15", 30, [10], false, LiveTuneSource.Remote, -1, true),
        new("server -3 is clamped to 1", null, null, true, "-3", 60, [1], false, LiveTuneSource.Remote, -1, true),
        new("no server setting, 50 fps is near enough", null, null, true, null, 50, [], false, LiveTuneSource.None, -1, false),
        new("no server setting, 30 fps estimates 6", null, null, true, null, 30, [6], false, LiveTuneSource.None, 30, true),
        new("malformed 5.5 falls back to the estimate", null, null, true, "5.5", 30, [6], false, LiveTuneSource.None, 30, true),
        new("malformed word falls back to the estimate", null, null, true, "\"high\"", 18, [4], false, LiveTuneSource.None, 18, true),
        new("malformed null falls back to the estimate", null, null, true, "null", 50, [], false, LiveTuneSource.None, -1, false),
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Initialization_applies_the_stored_the_servers_or_an_estimated_setting(StartCase c)
    {
        // The key is written only when the case has a value, because a stored 0 still counts as a
        // setting and is applied as 1.
        if (c.StoredSetting is { } stored)
            _gm.Prefs.SetInt(QualitySettingKey, stored);
        if (c.StoredSwitch is { } enabled)
            _gm.Prefs.SetInt(LiveTuneEnabledKey, enabled);
        _gm.Server.GameSettingsLiveTuneEnabled = c.GameSettingsFlag;
        _gm.Server.QualitySetting = c.ServerSetting;
        _gm.Fps = c.Fps;

        _gm.Start();
        // Nothing is applied inside Start itself; four seconds leave room for the estimate to
        // finish, which the IsMeasuring check below confirms.
        _gm.StepSeconds(4);

        var liveTune = _gm.LiveTune;
        Assert.Equal(c.Applied, _gm.Applied);
        Assert.Equal(c.Completed, liveTune.IsTuningCompleted);
        Assert.Equal(c.Source, liveTune.Source);
        Assert.Equal(c.InitialFps, liveTune.InitialFps);
        Assert.Equal(c.SearchOpen, liveTune.IsSearchOpen);
        Assert.False(liveTune.IsMeasuring);
        // the start stores nothing, completes nothing and reports nothing
        Assert.Empty(_gm.Completions);
        Assert.Empty(_gm.Server.PerformanceReports);
        // HasKey separates an absent setting from a stored 0, so a start that wrote its result to
        // the preferences would fail here.
        Assert.Equal(c.StoredSetting, _gm.Prefs.HasKey(QualitySettingKey) ? _gm.Prefs.GetInt(QualitySettingKey) : null);
        // The case name decides whether the error is expected, so a renamed or new malformed case
        // must keep this prefix.
        var malformed = c.Name.StartsWith("malformed", StringComparison.Ordinal);
        Assert.Equal(malformed, _gm.ErrorTexts.Contains("[TovGmLiveTune] : Server returned MALFORMED QualitySetting"));
    }

    [Fact]
    public void A_stored_setting_is_applied_one_physics_step_after_initialization_at_the_window_size_then()
    {
        _gm.Prefs.SetInt(QualitySettingKey, 4);
        _gm.ScreenSize(1600, 900);
        _gm.Start();
        // The setting waits for a physics step, but the window size is already recorded when Start
        // returns.
        Assert.Empty(_gm.Applied);
        Assert.Equal(1600, _gm.LiveTune.InitialWidth);
        Assert.Equal(900, _gm.LiveTune.InitialHeight);

        _gm.StepSeconds(0.05);
        Assert.Equal([4], _gm.Applied);
        Assert.Contains("[DEBUG] [TovGmLiveTune] : Local Config will be applied. QualitySetting: 4", _gm.Texts);
        Assert.Contains("[TovGmLiveTune] : Config will be applied. QualitySetting: 4", _gm.Texts);
        // the cap governs, so vertical synchronisation is off
        Assert.Equal(60, _gm.Screen.TargetFrameRate);
        Assert.Equal(0, _gm.Screen.VSyncCount);
        Assert.False(_gm.LiveTune.IsMeasuring);
    }

    [Fact]
    public void Without_a_connection_when_the_setting_is_loaded_the_quick_estimate_runs_without_asking_the_server()
    {
        _gm.Server.QualitySetting = "7";
        _gm.Fps = 30;
        _gm.Start();
        // The connection drops after Start but before time is stepped, so the loading step finds
        // itself offline. The server's 7 stays unused and 30 fps gives 6.
        _gm.GoOffline();
        _gm.StepSeconds(4);

        Assert.Equal([6], _gm.Applied);
        Assert.Equal(LiveTuneSource.None, _gm.LiveTune.Source);
        Assert.DoesNotContain(_gm.Texts, t => t.Contains("Received QualitySetting from Server", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_start_stays_idle_even_when_the_game_asks_for_measurements()
    {
        _gm.Server.GameSettingsLiveTuneEnabled = false;
        _gm.Start();
        // Both requests come after a disabled start and must leave no snapshot, so ApplyResult
        // further down has nothing to apply.
        _gm.LiveTune.QuickTune();
        _gm.LiveTune.TakeSnapshot(3);
        _gm.StepSeconds(4);
        _gm.LiveTune.ApplyResult();

        Assert.Empty(_gm.Applied);
        Assert.False(_gm.LiveTune.HasUnappliedSnapshot);
        Assert.Contains("[DEBUG] [TovGmLiveTune] : LiveTune is DISABLED", _gm.Texts);
        Assert.Contains("[DEBUG] [TovGmLiveTune] : No Snapshot to Apply", _gm.Texts);
    }

    /// <summary>
    /// Columns are the stored switch, the game settings flag and the expected result. An absent
    /// switch counts as allowed, and of the stored values here only 1 does; the flag must be true
    /// as well.
    /// </summary>
    public static TheoryData<int?, bool, bool> SwitchCases => new()
    {
        { null, true, true },
        { null, false, false },
        { 1, true, true },
        { 1, false, false },
        { 0, true, false },
        { -1, true, false },
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Live_tuning_is_enabled_when_the_device_allows_it_and_the_game_settings_do(int? stored, bool flag, bool expected)
    {
        if (stored is { } value)
            _gm.Prefs.SetInt(LiveTuneEnabledKey, value);
        _gm.Server.GameSettingsLiveTuneEnabled = flag;
        _gm.Start();
        Assert.Equal(expected, _gm.LiveTune.IsLiveTuneEnabled);
    }

    [Fact]
    public void Switching_live_tuning_off_and_on_is_stored_and_read_back()
    {
        _gm.Start();
        var liveTune = _gm.LiveTune;
        liveTune.IsLiveTuneEnabled = false;
        // The default of -5 shows that 0 was really written, since an absent key would return -5.
        Assert.Equal(0, _gm.Prefs.GetInt(LiveTuneEnabledKey, -5));
        Assert.False(liveTune.IsLiveTuneEnabled);
        // Switching off takes effect without a restart: a measurement asked for now does not
        // begin.
        liveTune.QuickTune();
        Assert.False(liveTune.IsMeasuring);

        liveTune.IsLiveTuneEnabled = true;
        Assert.Equal(1, _gm.Prefs.GetInt(LiveTuneEnabledKey, -5));
        Assert.True(liveTune.IsLiveTuneEnabled);
    }
}
