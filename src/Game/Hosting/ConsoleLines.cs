using Bounceline.Engine.Logging;

namespace Bounceline.Hosting;

/// <summary>
/// What the console shows of the log without --verbose: the game's own lines (its start, the
/// dashboard's address, each level's start and result, what the player asked for), every warning and
/// error. The per-frame chatter of the match and the SDK's debug lines stay in the log file only.
/// </summary>
public static class ConsoleLines
{
    // the beginnings of the game's own normal lines
    private static readonly string[] Own =
    [
        "Bounceline",
        "GM configuration:",
        "GM server embedded in the game:",
        "GM SDK status:",
        "Boot: level",
        "Level started:",
        "Player win",
        "Bot 1 win",
        "Bot 2 win",
        "The wall is full",
        "Quit after",
        "Frames per second over the run",
        "Screenshot saved",
        "Debug view o",
        "Live quality tuning switched",
        "Update notice",
    ];

    /// <summary>The SDK's debug lines go to the warning stream with this in front; they are diagnostics, not warnings.</summary>
    public const string SdkDebugPrefix = "[DEBUG] ";

    public static bool Shows(LogLine line)
    {
        switch (line.Severity)
        {
            case LogSeverity.Error:
                return true;
            case LogSeverity.Warning:
                return !line.Text.StartsWith(SdkDebugPrefix, StringComparison.Ordinal);
        }
        var text = line.Text;
        foreach (var own in Own)
        {
            if (text.StartsWith(own, StringComparison.Ordinal))
                return true;
        }
        // "Level 3 won; reached level 4"
        return text.StartsWith("Level ", StringComparison.Ordinal) && text.Contains(" won; reached level ", StringComparison.Ordinal);
    }
}
