using System.Globalization;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Storage;

namespace Bounceline.Levels;

/// <summary>
/// Level numbers and build indices. Build index 0 is the boot scene; level 1, the tutorial, is build
/// index 1; levels 2 to 7 are build indices 2 to 7. The number under "Level" keeps growing as the
/// player wins; from level 8 on the numbers go round the levels after the tutorial again (8 plays
/// build index 2, 9 plays 3, and so on).
/// </summary>
public static class LevelCatalog
{
    public const string LevelKey = "Level";

    public const int BootBuildIndex = 0;

    public const int TutorialBuildIndex = 1;

    /// <summary>Where the next-level button of the last level leads: the first level after the tutorial.</summary>
    public const int LoopStartBuildIndex = 2;

    public static int LastBuildIndex => TutorialBuildIndex + Levels.Count - 1;

    /// <summary>The levels by build index, from the tutorial on.</summary>
    public static IReadOnlyList<LevelDefinition> Levels => LevelDefinitions.All;

    public static LevelDefinition ForBuildIndex(int buildIndex) => Levels[buildIndex - TutorialBuildIndex];

    /// <summary>The scene a level number plays; <paramref name="number"/> must be 1 or more.</summary>
    public static int BuildIndexForLevel(int number)
    {
        if (number < 1)
            throw new ArgumentOutOfRangeException(nameof(number), number, "Level numbers start at 1.");
        if (number <= LastBuildIndex)
            return number;
        var loop = LastBuildIndex - LoopStartBuildIndex + 1;
        return LoopStartBuildIndex + (int)((number - (long)LoopStartBuildIndex) % loop);
    }

    /// <summary>The build index the next-level button of <paramref name="buildIndex"/> loads.</summary>
    public static int NextBuildIndex(int buildIndex) => buildIndex >= LastBuildIndex ? LoopStartBuildIndex : buildIndex + 1;

    /// <summary>
    /// The level the player has reached: 1 when nothing is stored; a value that is not a whole number
    /// or below 1 is logged (once a run, however many scenes read it) and read as 1.
    /// </summary>
    public static int ReadReachedLevel(IPreferences prefs, PlatformLog log)
    {
        if (!prefs.HasKey(LevelKey))
            return 1;
        var value = prefs.GetInt(LevelKey, int.MinValue);
        if (value == int.MinValue)
        {
            log.WarningOnce("Preference \"Level\" is not a whole number; starting at level 1.");
            return 1;
        }
        if (value < 1)
        {
            log.WarningOnce(string.Create(CultureInfo.InvariantCulture, $"Preference \"Level\" holds {value}, below the first level; starting at level 1."));
            return 1;
        }
        return value;
    }

    /// <summary>The number a scene shows: the reached level when it plays this scene, else the scene's own.</summary>
    public static int NumberShown(int buildIndex, int reachedLevel) =>
        reachedLevel >= 1 && BuildIndexForLevel(reachedLevel) == buildIndex ? reachedLevel : buildIndex;
}
