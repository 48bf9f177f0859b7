namespace Bounceline.Engine.Storage;

/// <summary>Where the game keeps its data: preferences, the log and screenshots.</summary>
public static class DataPaths
{
    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "bounceline.log";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given; on Windows the local application
    /// data folder; elsewhere $XDG_DATA_HOME or ~/.local/share; each with the game's name.
    /// </summary>
    public static string Resolve(string appName, string? overrideDir = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, appName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appName);
    }
}
