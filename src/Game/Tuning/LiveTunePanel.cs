/*
 * Appends two or three lines to the caller's list, reading the SDK's state and the player's stored
 * switch afresh on each call.
 */
using System.Globalization;
using Bounceline.Engine.Storage;
using Bounceline.Window;
using Tovra.Gm;

namespace Bounceline.Tuning;

/// <summary>The debug view's block on live quality tuning: the player's switch and its key, the setting and the state of the search.</summary>
public sealed class LiveTunePanel : IDebugPanel
{
    private readonly Func<IPreferences?> _prefs;

    public LiveTunePanel(Func<IPreferences?> prefs)
    {
        _prefs = prefs;
    }

    public void Describe(List<string> lines)
    {
        lines.Add("Live tune");
        if (TovGm.LiveTune is not { } liveTune)
        {
            lines.Add("no SDK in this run");
            return;
        }
        // Without preferences the switch counts as on, like the default in IsOn. The key hint
        // follows this value, not the SDK's reading, because the key flips the stored choice.
        var own = _prefs() is not { } prefs || LiveTuneSwitch.IsOn(prefs);
        var state = liveTune.IsLiveTuneEnabled ? "on" : own ? "off (game settings)" : "off";
        lines.Add($"{state} - {LiveTuneSwitch.ToggleKey} switches it {(own ? "off" : "on")}");
        // The first match wins, so an open search that is measuring shows "measuring".
        var search = liveTune.IsTuningCompleted ? "final"
            : liveTune.IsMeasuring ? "measuring"
            : liveTune.IsSearchOpen ? "searching"
            : "idle";
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"quality {liveTune.CurrentQualitySetting} of 10, {search}"));
    }
}
