/*
 * Follows the level number from the stored "Level" preference through the boot scene to the scene
 * that is played, and on through win, loss and restart. Two numbers are kept apart: the reached
 * level, which goes on growing, and the build index, which goes round through the levels after the
 * tutorial. The catalogue tests call LevelCatalog directly; the others fill a MemoryPreferences,
 * hand it to a LevelHost and step frames, as scene loads need them. Results are reported through
 * WinnerFound, where side 0 is the player.
 */
using Bounceline.Engine.Storage;
using Bounceline.Levels;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

/// <summary>
/// Sharing one collection keeps xUnit from running these tests in parallel with others that use the
/// same process-wide match state.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class LevelFlowTests
{
    /// <summary>
    /// Takes an action and not a number, so that a test can also store a value of the wrong type
    /// under a key.
    /// </summary>
    private static MemoryPreferences Prefs(Action<MemoryPreferences> fill)
    {
        var prefs = new MemoryPreferences();
        fill(prefs);
        return prefs;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 7)]
    [InlineData(8, 2)]
    [InlineData(13, 7)]
    [InlineData(14, 2)]
    [InlineData(int.MaxValue, 2 + (int.MaxValue - 2) % 6)]
    public void Level_numbers_map_to_build_indices_and_go_round_after_the_last(int number, int buildIndex)
    {
        // Past 7 the index is 2 + (number - 2) % 6: 8 gives 2 + 0 = 2, 13 gives 2 + 5 = 7 and 14
        // is back at 2. The largest int shows that the sum does not overflow.
        Assert.Equal(buildIndex, LevelCatalog.BuildIndexForLevel(number));
    }

    [Fact]
    public void Every_level_leads_to_the_next_and_the_last_back_to_the_first_after_the_tutorial()
    {
        var levels = LevelCatalog.Levels;
        Assert.True(levels.Count >= 7);
        Assert.True(levels[0].Tutorial);
        for (var i = 0; i < levels.Count; i++)
        {
            // Build index 0 is the boot scene, so the level at position 0 has index 1.
            Assert.Equal(i + 1, levels[i].BuildIndex);
            // With seven levels, position 5 leads to 7 and position 6 back to 2, which skips the
            // tutorial.
            Assert.Equal(i == levels.Count - 1 ? 2 : i + 2, levels[i].NextLevelIndex);
        }
        // later levels are harder: faster bots, no more player balls, at least as many bot balls and obstacles
        for (var i = 2; i < levels.Count; i++)
        {
            // Starting at position 2 leaves the tutorial out of the comparison. Only the bots'
            // speed has to rise strictly; the other values may stay equal.
            Assert.True(levels[i].BotSpeed > levels[i - 1].BotSpeed);
            Assert.True(levels[i].Balls[0].Length <= levels[i - 1].Balls[0].Length);
            Assert.True(levels[i].Balls[1].Length >= levels[i - 1].Balls[1].Length);
            Assert.True(levels[i].Obstacles.Length >= levels[i - 1].Obstacles.Length);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(9, 3)]
    public void Boot_scene_loads_the_reached_level(int reached, int scene)
    {
        using var level = new LevelHost(prefs: Prefs(p => p.SetInt("Level", reached)));
        Assert.Equal(0, level.ActiveScene);
        level.Host.Step();

        Assert.Equal(scene, level.ActiveScene);
        // The number shown is the reached level, not the build index: 9 plays scene 3 but still
        // reads "Level 9".
        Assert.Equal(reached, level.Level.Number);
        Assert.Equal("Level " + reached, level.Level.LevelLabel.Value);
        Assert.Empty(level.Warnings);
    }

    [Fact]
    public void Boot_scene_starts_at_the_tutorial_when_nothing_is_stored()
    {
        using var level = new LevelHost();
        level.Host.Step();

        Assert.Equal(1, level.ActiveScene);
        Assert.True(level.Gm.Tutorial);
        Assert.NotNull(level.Level.Tutorial);
    }

    /// <summary>
    /// Each row pairs a bad stored value with the words its warning must contain.
    /// </summary>
    public static TheoryData<string, Action<MemoryPreferences>> BadLevels => new()
    {
        { "below the first level", p => p.SetInt("Level", 0) },
        { "below the first level", p => p.SetInt("Level", -5) },
        { "not a whole number", p => p.SetString("Level", "three") },
        { "not a whole number", p => p.SetFloat("Level", 2.5f) },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void Corrupt_or_out_of_range_level_falls_back_to_the_first_level_with_a_log_line(string reason, Action<MemoryPreferences> fill)
    {
        using var level = new LevelHost(prefs: Prefs(fill));
        // A full second, and not one frame, gives a repeated warning time to show up.
        level.StepGameSeconds(1);

        Assert.Equal(1, level.ActiveScene);
        Assert.Equal(1, level.Gm.Level);
        // the boot, the level and its referee all read it; the player is told once
        var warning = Assert.Single(level.Warnings, l => l.Text.Contains("\"Level\"", StringComparison.Ordinal));
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Start_level_of_the_launcher_is_used_once_then_the_reached_level()
    {
        using var level = new LevelHost(prefs: Prefs(p => p.SetInt("Level", 3)), startLevel: 5);
        level.Host.Step();
        Assert.Equal(5, level.ActiveScene);

        level.Host.Scenes.LoadScene(0);
        // Boot has to be entered again and then has to load the level, which takes more than one
        // frame.
        level.Host.StepFrames(2);
        Assert.Equal(3, level.ActiveScene);
    }

    [Fact]
    public void Next_level_button_after_the_last_level_goes_to_the_first_level_after_the_tutorial_and_stores_the_reached_level()
    {
        var prefs = Prefs(p => p.SetInt("Level", 7));
        using var level = new LevelHost(prefs: prefs);
        level.Host.Step();
        Assert.Equal(7, level.ActiveScene);

        level.Gm.WinnerFound(0);
        level.StepGameSeconds(3);
        Assert.True(level.Level.Arena.LevelWinCanvas.ActiveSelf);
        // The stored number passes the last level; only the lookup of the scene wraps it.
        Assert.Equal(8, prefs.GetInt("Level"));

        level.TapButton(level.Level.Arena.NextLevelButton);
        // TapButton has already run the frame of the tap; this one lets the scene load finish.
        level.Host.Step();
        Assert.Equal(2, level.ActiveScene);
        Assert.Equal("Level 8", level.Level.LevelLabel.Value);
    }

    [Fact]
    public void Winning_an_earlier_level_does_not_lower_the_reached_level()
    {
        var prefs = Prefs(p => p.SetInt("Level", 6));
        using var level = new LevelHost(prefs: prefs, startScene: 3);
        level.Host.Step();
        Assert.Equal("Level 3", level.Level.LevelLabel.Value);

        level.Gm.WinnerFound(0);
        level.StepGameSeconds(3);

        Assert.True(level.Level.Arena.LevelWinCanvas.ActiveSelf);
        // Winning level 3 would lead to 4, so writing the next number without comparing it would
        // lose progress.
        Assert.Equal(6, prefs.GetInt("Level"));
    }

    [Fact]
    public void Restart_button_after_a_loss_reloads_the_level_and_keeps_the_reached_level()
    {
        var prefs = Prefs(p => p.SetInt("Level", 4));
        using var level = new LevelHost(prefs: prefs);
        level.Host.Step();
        // Kept because the host's Level is replaced when the scene is built again.
        var first = level.Level;

        level.Gm.WinnerFound(2);
        level.StepGameSeconds(1.5);
        Assert.True(first.Arena.LevelFailedCanvas.ActiveSelf);
        level.TapButton(first.Arena.RestartButton);
        level.Host.Step();

        Assert.Equal(4, level.ActiveScene);
        // The active scene is 4 before and after, so only a new Level object proves the reload.
        Assert.NotSame(first, level.Level);
        Assert.Equal(4, prefs.GetInt("Level"));
    }
}
