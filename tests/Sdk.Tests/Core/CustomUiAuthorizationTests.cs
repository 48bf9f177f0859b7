/*
 * Follows one iOS tracking authorization through the custom screen setting. The first attempt only
 * raises the event that asks the game; the system prompt, the stored counters and the caller's
 * callback wait until the game calls RequestAuthorization.
 */
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

public sealed class CustomUiAuthorizationTests
{
    [Fact]
    public void With_the_custom_ui_setting_the_game_is_asked_first_and_the_prompt_waits_for_it()
    {
        var prefs = new MemoryPreferences();
        // remote settings stored by an earlier run, used offline
        prefs.SetString("settings", """{"idfaAuthorizationWithCustomUi":true,"idfaAuthorizationEnabled":true,"idfaAuthorizationInterval":3,"idfaAuthorizationInitialThreshold":1}""");
        using var gm = new SdkHost(new SdkHostOptions { Platform = RuntimePlatform.IPhonePlayer, StartOffline = true, Preferences = prefs });
        var prompt = new ScriptedPrompt(IDFAAuthorizationStatus.Denied);
        var custom = new List<(bool, bool)>();
        var calls = 0;
        gm.Wake();
        gm.Initialize();
        // The stored settings are loaded while frames run, and the attempt below depends on them,
        // so it must not start earlier.
        Assert.True(gm.StepUntil(() => TovGm.RemoteSettings.IsRemoteSettingsReceived));
        gm.Run(() =>
        {
            TovGmIDFAController.Prompt = prompt;
            TovGmIDFAController.Initialize();
            TovGmIDFAController.IDFACustomUiAuthorizationInitiated += (a, i) => custom.Add((a, i));
            TovGmIDFAController.TryToInitiateAuthorization(true, false, () => calls++);
        });
        // The event carries the same pair of values that the game later hands to
        // RequestAuthorization.
        Assert.Equal([(false, true)], custom);
        Assert.Equal(0, prompt.Requests);
        Assert.Equal(0, prefs.GetInt("idfaAuthorizationRequested"));
        Assert.Equal(0, calls);

        // the game's own screen said yes: now the system prompt, and the callback with its answer
        gm.Run(() => TovGmIDFAController.RequestAuthorization(false, true));
        Assert.Equal(1, prompt.Requests);
        // The callback given to the first attempt was kept, and it runs although the scripted
        // answer is a refusal.
        Assert.Equal(1, calls);
        Assert.Equal(1, prefs.GetInt("idfaAuthorizationRequested"));
        Assert.Equal(1, prefs.GetInt("idfaAuthorizationInGameInitialShown"));
        gm.Run(() => Assert.Equal(IDFAAuthorizationStatus.Denied, TovGmIDFAController.IDFAAuthorizationStatus));
    }
}
