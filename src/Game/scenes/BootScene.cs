using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Levels;

namespace Bounceline.Scenes;

/// <summary>
/// The game's first scene. Before its first frame it loads the scene of the level the player has
/// reached (or, once, the level the launcher asked for).
/// </summary>
public sealed class BootLoader : Component
{
    /// <summary>A level number to start at instead of the reached one; used by the first load only.</summary>
    public int? StartLevel;

    /// <summary>The build index chosen.</summary>
    public int Target { get; private set; } = -1;

    protected override void Start()
    {
        var level = StartLevel ?? LevelCatalog.ReadReachedLevel(Prefs, Log);
        if (level < 1)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Start level {level} is below the first level; starting at level 1."));
            level = 1;
        }
        Target = LevelCatalog.BuildIndexForLevel(level);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Boot: level {level}, scene {Target}"));
        Scenes.LoadScene(Target);
    }
}

/// <summary>Builds the boot scene.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>
    /// The scene's builder; <paramref name="startLevel"/> asks for a level the first time the scene
    /// loads. <paramref name="sdk"/> adds the SDK's controller, which comes first in the scene.
    /// </summary>
    public static Action<Runtime> Builder(int? startLevel = null, Action<Runtime>? sdk = null)
    {
        var pending = startLevel;
        return runtime =>
        {
            sdk?.Invoke(runtime);
            var loader = runtime.CreateObject("Boot").AddComponent<BootLoader>();
            loader.StartLevel = pending;
            pending = null;
        };
    }
}
