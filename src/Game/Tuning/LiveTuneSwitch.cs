using Bounceline.Engine.Core;
using Bounceline.Engine.Input;
using Tovra.Gm;

namespace Bounceline.Tuning;

/// <summary>The player's switch for live quality tuning: <see cref="ToggleKey"/> turns it off and on, and the choice is kept.</summary>
public sealed class LiveTuneSwitch : Component
{
    public const Key ToggleKey = Key.L;

    protected override void Update()
    {
        if (!Input.GetKeyDown(ToggleKey) || TovGm.LiveTune is not { } liveTune)
            return;
        var on = !IsOn(Prefs);
        liveTune.IsLiveTuneEnabled = on;
        Log.Info(on ? "Live quality tuning switched on" : "Live quality tuning switched off");
    }

    /// <summary>
    /// The player's own switch, as stored (on until switched off). The SDK's reading also needs the
    /// game settings' flag, so toggling that reading would stick while the game settings say no.
    /// </summary>
    public static bool IsOn(Engine.Storage.IPreferences prefs) => prefs.GetInt(TovGmLiveTune.LiveTuneEnabledKey, 1) == 1;
}
