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

    /// <summary>
    /// Makes the data folder if needed and checks that a file can be written in it; false with why
    /// not, in words for the player, when it cannot hold the game's data.
    /// </summary>
    public static bool TryPrepare(string folder, out string why)
    {
        why = string.Empty;
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
        {
            why = "it is a file, not a folder";
            return false;
        }
        for (var above = Path.GetDirectoryName(full); above is not null; above = Path.GetDirectoryName(above))
        {
            if (File.Exists(above))
            {
                why = above + " is a file, not a folder";
                return false;
            }
            if (Directory.Exists(above))
                break;
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "it cannot be made (" + Reason(e, "folders") + ")";
            return false;
        }
        try
        {
            // written and gone at once: only whether the folder takes files matters
            using var probe = new FileStream(Path.Combine(full, ".write-check-" + Guid.NewGuid().ToString("N")),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "nothing can be written in it (" + Reason(e, "files") + ")";
            return false;
        }
        return true;
    }

    private static string Reason(Exception e, string what) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        // the place exists, yet the system says there is no such thing: it takes no new entries (/proc, /sys)
        DirectoryNotFoundException or FileNotFoundException => "the system does not let " + what + " be made there",
        _ => e.Message,
    };
}
