namespace Tovra.Gm;

/// <summary>The SDK controller placed in the game's first scene; all behaviour is in <see cref="TovGmControllerBase"/>.</summary>
public sealed class TovGmController : TovGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool pauseStatus) => base.OnApplicationPause(pauseStatus);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
