/*
 * Plays whole matches on real levels, with the autopilot or with nobody at the controls, and
 * checks that they end in time and without errors. The data methods pair each level's build index
 * with each seed, and every pair gets its own LevelHost, which is stepped until the match is
 * decided or the time runs out. The last test keeps one host going to see the autopilot move from
 * level to level.
 */
using Bounceline.Levels;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

[Collection(MatchCollection.Name)]
public sealed class AutoplayMatchTests
{
    private const double MatchLimitSeconds = 300;

    private static TheoryData<int, int> EveryLevelWith(params int[] seeds) => LevelsWith(LevelCatalog.Levels, seeds);

    /// <summary>
    /// Gives one row for each pair of level and seed, so a failure names the match to replay. A
    /// level added to the catalog is covered without a change here.
    /// </summary>
    private static TheoryData<int, int> LevelsWith(IEnumerable<LevelDefinition> levels, int[] seeds)
    {
        var data = new TheoryData<int, int>();
        foreach (var level in levels)
        {
            foreach (var seed in seeds)
                data.Add(level.BuildIndex, seed);
        }
        return data;
    }

    public static TheoryData<int, int> LevelsAndSeeds() => EveryLevelWith(1, 7, 42);

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void Autoplay_match_ends_with_a_winner_within_five_minutes(int buildIndex, int seed)
    {
        using var level = new LevelHost(seed, autoplay: true, startScene: buildIndex);
        var gm = level.Gm;
        var arena = level.Level.Arena;
        var tutorial = level.Level.Tutorial;

        // a tutorial ends with its win screen; every other level with a winner
        var ended = level.Host.StepUntil(() => gm.IsDecided || arena.LevelWinCanvas.ActiveSelf, MatchLimitSeconds);

        Assert.True(ended, $"no winner after {MatchLimitSeconds} s: player {level.Level.Sides.PlayerPicker._pickEnum}, taps {level.Level.Autopilot!.Taps}");
        Assert.Empty(level.Errors);
        Assert.DoesNotContain(level.Host.Log.Lines, l => l.Text.StartsWith("Exception", StringComparison.Ordinal));
        // Passes for a level without a tutorial and for a decided match; a tutorial that ended
        // only by its win screen must have seen at least two throws.
        Assert.True(tutorial is null || gm.IsDecided || tutorial.Throws >= 2);
        // a player's win takes throws (two in the tutorial, three for a line); a bot may win before the player throws at all
        Assert.True(!level.Host.Log.Contains("Player win") || level.Level.Autopilot!.Taps >= (tutorial is null ? 3 : 2));
    }

    // the tutorial cannot be lost: FirstLevelTests holds it to that
    public static TheoryData<int, int> IdleLevelsAndSeeds() => LevelsWith(LevelCatalog.Levels.Where(static l => !l.Tutorial), [2, 3, 11]);

    [Theory]
    [MemberData(nameof(IdleLevelsAndSeeds))]
    public void With_nobody_at_the_controls_every_level_after_the_tutorial_ends_with_a_winner_within_three_minutes(int buildIndex, int seed)
    {
        using var level = new LevelHost(seed, startScene: buildIndex);
        var gm = level.Gm;

        var ended = level.Host.StepUntil(() => gm.IsDecided, 180);

        var grid = level.Level.Arena.LineManager;
        // Walks the grid's 30 slots as 6 rows of 5: slot 13 is row 2, column 3. The count serves
        // only the failure message.
        var filled = Enumerable.Range(0, 30).Count(i => grid.OwnerAt(i / 5, i % 5) != Bounceline.Match.LineManager.Empty);
        Assert.True(ended, $"no winner after 180 s; {filled} slots filled");
        // Leaves out 0, so a match with no player input must go to winner 1 or 2.
        Assert.InRange(gm.Winner, 1, 2);
        Assert.Empty(level.Errors);
        // The failure screen may come after the decision, so it is given up to 3 more seconds.
        Assert.True(level.Level.Arena.LevelFailedCanvas.ActiveSelf || level.Host.StepUntil(() => level.Level.Arena.LevelFailedCanvas.ActiveSelf, 3));
    }

    [Fact]
    public void Autoplay_presses_the_end_screen_buttons_and_plays_on_through_the_levels()
    {
        using var level = new LevelHost(5, autoplay: true);
        var scenes = new List<int> { level.ActiveScene };
        var end = level.Now + 1200;
        while (level.Now < end && scenes.Count < 6)
        {
            level.Host.Step();
            // Records a scene only when it differs from the last one, so a level replayed under
            // the same index adds no entry.
            if (scenes[^1] != level.ActiveScene)
                scenes.Add(level.ActiveScene);
        }

        // Four entries mean three changes of scene. Only the first three are fixed, since the
        // order after them may depend on who wins.
        Assert.True(scenes.Count >= 4, "scenes: " + string.Join(",", scenes));
        Assert.Equal(new[] { 0, 1, 2 }, scenes.Take(3));
        Assert.Empty(level.Errors);
    }
}
