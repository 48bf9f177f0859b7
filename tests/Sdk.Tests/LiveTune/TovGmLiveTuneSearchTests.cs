using static Tovra.Gm.TovGmLiveTune;

namespace Tovra.Gm.Tests.LiveTune;

/// <summary>The search the game drives: snapshots, each step it takes, and the final setting.</summary>
public sealed class TovGmLiveTuneSearchTests : IDisposable
{
    private readonly LiveTuneHost _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// A search from a start (the server's setting, or the quick estimate at <see cref="QuickFps"/>)
    /// through snapshots at the given frame rates, each followed by <c>ApplyResult</c>.
    /// </summary>
    public sealed record SearchCase(
        string Name,
        string? ServerSetting,
        double QuickFps,
        double[] Snapshots,
        int[] Applied,
        int Final,
        int FinalFps,
        LiveTuneSource Source,
        int InitialFps,
        int Completions = 1)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<SearchCase> SearchCases => new()
    {
        // ratio above 0.9 without a previous snapshot: the setting is final
        new("first snapshot of 58", null, 50, [58], [], 10, 58, LiveTuneSource.Runtime, 58),
        // 18 is below the limit of 20: the target is 30 from then on, so 28 reaches it
        new("snapshot of 18 drops the target to 30", null, 18, [18, 28], [4, 3], 3, 28, LiveTuneSource.Runtime, 18),
        // 40 got better than nothing: estimate 7; 42 is only 2/60 more: stay
        new("40 then 42 stays", null, 50, [40, 42], [7], 7, 42, LiveTuneSource.Runtime, 40),
        // two snapshots at the server's setting before the first step; 40 to 41 changed nothing
        new("server 7 ends on 7", "7", 0, [40, 41], [7], 7, 41, LiveTuneSource.Remote, 40),
        new("server 7 ends on 6", "7", 0, [40, 45, 46], [7, 6], 6, 46, LiveTuneSource.Runtime, 40),
        // 15 is clamped to the start value, which is still announced; the final 10 differs from 15
        new("server 15 ends on 10", "15", 0, [58, 58], [10], 10, 58, LiveTuneSource.Runtime, 58),
        // 53 at 6, 40.5 at 5 is much worse: the middle of 6 and 5 rounds to 6, measured before,
        // so the best measured setting (6 at 53) ends the search
        new("a loop picks the best", null, 30, [53, 40.5], [6, 5, 6], 6, 53, LiveTuneSource.Runtime, 30),
        // 47 at 8 is better: 7; 40 at 7 is a little worse: back to 8, measured before at 40 as
        // well, so the earlier of the equal best wins; going back then finishes a second time
        new("case e finishes twice", "8", 0, [40, 47, 40], [8, 7, 8], 8, 40, LiveTuneSource.Remote, 40, Completions: 2),
        // 50 to 36 at 8 is much worse: the middle of 10 and 8 is 9, never measured, so the search goes on
        new("gone too bad tries the middle", "8", 0, [50, 36, 37], [8, 9], 9, 37, LiveTuneSource.Runtime, 50),
        // 30 to 58 at 5 reaches the target by a big step: the middle of 10 and 5 (7.5 rounds to 8) is tried
        new("reached by a big step tries higher", "5", 0, [30, 58, 57], [5, 8], 8, 57, LiveTuneSource.Runtime, 30),
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void The_search_steps_through_settings_to_a_stored_final_one(SearchCase c)
    {
        _gm.Server.QualitySetting = c.ServerSetting;
        _gm.Fps = c.ServerSetting is null ? c.QuickFps : 60;
        _gm.Start();
        _gm.StepSeconds(4);

        foreach (var fps in c.Snapshots)
        {
            Assert.False(_gm.LiveTune.IsTuningCompleted);
            _gm.Snapshot(fps);
            _gm.LiveTune.ApplyResult();
        }
        Assert.True(_gm.StepUntil(() => _gm.Texts.Contains("[TovGmLiveTune] : Performance report is sent!"), 10));

        var liveTune = _gm.LiveTune;
        Assert.Equal(c.Applied, _gm.Applied);
        Assert.True(liveTune.IsTuningCompleted);
        Assert.False(liveTune.IsSearchOpen);
        Assert.Equal(c.Final, liveTune.CurrentQualitySetting);
        Assert.Equal(c.Final, _gm.Prefs.GetInt(QualitySettingKey, -1));
        Assert.Equal(c.FinalFps, _gm.Screen.TargetFrameRate);
        Assert.Equal(Enumerable.Repeat((c.Final, c.FinalFps, c.Source), c.Completions), _gm.Completions);
        var report = Assert.Single(_gm.Server.PerformanceReports);
        Assert.Equal(c.Final.ToString(System.Globalization.CultureInfo.InvariantCulture), report["qualitySetting"]);
        Assert.Equal(c.InitialFps.ToString(System.Globalization.CultureInfo.InvariantCulture), report["initialFps"]);
        Assert.Equal(c.FinalFps.ToString(System.Globalization.CultureInfo.InvariantCulture), report["finalFps"]);
        // a second finish in one step finds the first report still in flight
        var refused = _gm.ErrorTexts.Count(t => t.Contains("Coroutine ALREADY exists! Key: TovGmLiveTuneReportPerformanceRoutine", StringComparison.Ordinal));
        Assert.Equal(c.Completions - 1, refused);

        // completed: nothing more is measured or applied
        liveTune.QuickTune();
        liveTune.TakeSnapshot(3);
        liveTune.ApplyResult();
        Assert.False(liveTune.IsMeasuring);
        Assert.Equal(c.Applied, _gm.Applied);
    }

    [Fact]
    public void The_target_drop_to_30_caps_every_later_setting_at_30()
    {
        _gm.Fps = 18;
        _gm.Start();
        _gm.StepSeconds(4);
        Assert.Equal(60, _gm.Screen.TargetFrameRate);
        Assert.Equal(60, _gm.LiveTune.TargetFps);

        _gm.Snapshot(18);
        _gm.LiveTune.ApplyResult();
        Assert.Equal(30, _gm.LiveTune.TargetFps);
        Assert.Equal(30, _gm.Screen.TargetFrameRate);
        Assert.Equal("[DEBUG] [TovGmLiveTune] : FpsToTarget: 0.6,\nIncreaseInLastTry: 0.6333333,\nFpsOnPreviousSnapshot: -1,\nCurrentQualitySetting: 4", _gm.Texts.Single(static t => t.Contains("FpsToTarget", StringComparison.Ordinal)));
        Assert.Contains("[DEBUG] [TovGmLiveTune] : Got better", _gm.Texts);
    }

    [Theory]
    // a weak device: at most the limit (20) anywhere, or at most twice the limit at setting 5 or below
    [InlineData("10", 20, 30)]
    [InlineData("10", 21, 60)]
    [InlineData("5", 40, 30)]
    [InlineData("5", 41, 60)]
    [InlineData("4", 40, 30)]
    [InlineData("6", 40, 60)]
    [InlineData("6", 20, 30)]
    public void The_target_drops_to_30_exactly_on_the_weak_device_rule(string setting, double fps, int target)
    {
        _gm.Server.QualitySetting = setting;
        _gm.Fps = 60;
        _gm.Start();
        _gm.StepSeconds(4);
        // the first snapshot at the server's setting only waits for the next
        _gm.Snapshot(fps + 2);
        _gm.LiveTune.ApplyResult();
        Assert.Equal(60, _gm.LiveTune.TargetFps);

        _gm.Snapshot(fps);
        _gm.LiveTune.ApplyResult();

        Assert.Equal(target, _gm.LiveTune.TargetFps);
    }

    [Fact]
    public void After_a_given_setting_the_first_snapshot_only_waits_for_the_next()
    {
        _gm.Server.QualitySetting = "7";
        _gm.Start();
        _gm.StepSeconds(1);
        _gm.Snapshot(30);
        Assert.True(_gm.LiveTune.HasUnappliedSnapshot);

        _gm.LiveTune.ApplyResult();
        Assert.False(_gm.LiveTune.HasUnappliedSnapshot);
        Assert.Equal([7], _gm.Applied);
        Assert.Contains("[DEBUG] [TovGmLiveTune] : Config applied but previous snapshot is NOT available. Wait for next capture.", _gm.Texts);
        Assert.Equal(30, _gm.LiveTune.InitialFps);
    }

    [Fact]
    public void Apply_without_a_completed_snapshot_changes_nothing()
    {
        _gm.Server.QualitySetting = "7";
        _gm.Start();
        _gm.StepSeconds(1);
        _gm.LiveTune.ApplyResult();
        _gm.LiveTune.TakeSnapshot(3);
        _gm.StepSeconds(1);
        _gm.LiveTune.ApplyResult();

        Assert.Equal(2, _gm.Texts.Count(t => t == "[DEBUG] [TovGmLiveTune] : No Snapshot to Apply"));
        Assert.Equal([7], _gm.Applied);
        Assert.False(_gm.LiveTune.IsTuningCompleted);
    }

    [Fact]
    public void A_measurement_while_a_result_waits_is_refused_and_a_second_one_at_a_setting_keeps_the_first()
    {
        _gm.Server.QualitySetting = "7";
        _gm.Start();
        _gm.StepSeconds(1);
        _gm.Snapshot(40);
        _gm.LiveTune.TakeSnapshot(3);
        _gm.LiveTune.QuickTune();
        Assert.False(_gm.LiveTune.IsMeasuring);
        Assert.Equal(2, _gm.Lines.Count(l => l.Text == "[TovGmLiveTune] : There is unapplied results. Snapshot will NOT be taken"));

        _gm.LiveTune.ApplyResult();
        _gm.Snapshot(40);
        Assert.Contains("[TovGmLiveTune] : Sample is ALREADY recorded", _gm.Texts);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 10)]
    [InlineData(3, 3)]
    public void Set_quality_setting_clamps_to_one_to_ten(int asked, int applied)
    {
        var liveTune = new SettableLiveTune();
        liveTune.Set(asked);
        Assert.Equal(applied, Assert.Single(liveTune.Applied));
        Assert.Equal(applied, liveTune.CurrentQualitySetting);
    }

    private sealed class SettableLiveTune : TovGmLiveTune
    {
        public SettableLiveTune() => QualitySettingsApplied += Applied.Add;

        public List<int> Applied { get; } = new();

        public void Set(int qualitySetting) => SetQualitySetting(qualitySetting);
    }
}
