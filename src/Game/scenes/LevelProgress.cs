using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Levels;

namespace Bounceline.Scenes;

/// <summary>
/// Sits on the win screen: when it shows, the level counts as won and the next level number is
/// stored under "Level" (never lowered, so replaying an earlier level keeps the progress).
/// </summary>
public sealed class LevelProgress : Component
{
    /// <summary>The number of the level this scene is playing.</summary>
    public int LevelNumber = 1;

    protected override void OnEnable()
    {
        var next = LevelNumber == int.MaxValue ? LevelNumber : LevelNumber + 1;
        var reached = LevelCatalog.ReadReachedLevel(Prefs, Log);
        if (next <= reached)
            return;
        Prefs.SetInt(LevelCatalog.LevelKey, next);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level {LevelNumber} won; reached level {next}"));
    }
}
