namespace Tovra.Gm.Utils;

/// <summary>
/// A component's logger: "[Name] [prefix]: message" lines to the platform log, dropped below the
/// threshold and everywhere while the SDK's switch is off.
/// </summary>
public sealed class TovLog
{
    /// <summary>Gates every logger of the current SDK; the SDK controller turns it on when it wakes.</summary>
    public static bool IsDebugModeOn
    {
        get => TovGmSdk.Current.IsDebugModeOn;
        set => TovGmSdk.Current.IsDebugModeOn = value;
    }

    /// <summary>A message is emitted only at or above this level.</summary>
    public DebugLevels DebugLevel;

    private string? _componentName;

    public TovLog(string? componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>"[Name] ", or empty text for an unnamed logger; setting it stores the raw name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : $"[{_componentName}] ";
        set => _componentName = value;
    }

    public void Debug(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug)
            ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Info(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info)
            ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Warning(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning)
            ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Error(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error)
            ShowLog(log, DebugLevels.Error, prefix);
    }

    private void ShowLog(string? log, DebugLevels level, string? prefix)
    {
        var tag = string.IsNullOrEmpty(prefix) ? string.Empty : "[" + prefix + "]";
        var line = ComponentName + tag + ": " + log;
        var sdk = TovGmSdk.Current;
        if (!sdk.IsDebugModeOn)
            return;
        // without an engine there is nowhere to write; logging never fails
        var platformLog = sdk.Runtime?.Log;
        if (platformLog is null)
            return;
        switch (level)
        {
            case DebugLevels.Debug:
                platformLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                platformLog.Info(line);
                break;
            case DebugLevels.Warning:
                platformLog.Warning(line);
                break;
            case DebugLevels.Error:
                platformLog.Error(line);
                break;
        }
    }
}
