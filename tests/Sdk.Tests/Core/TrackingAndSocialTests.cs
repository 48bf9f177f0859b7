using Bounceline.Engine.Platform;
using Tovra.Gm.Tests.Support;
using Tovra.Gm.Tests.Utils;

namespace Tovra.Gm.Tests.Core;

public sealed class TrackingAndSocialTests : SdkTestBase
{
    private int Count(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void On_the_desktop_no_authorization_is_needed_and_the_callback_runs_once_at_once()
    {
        TovGmIDFAController.Initialize();
        var calls = 0;
        TovGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);
        // No step is taken, so the callback must have run before TryToInitiateAuthorization
        // returned.
        Assert.Equal(1, calls);
        Assert.Equal(1, Count("[DEBUG] [TovGmIDFAController] : Request Authorization is ONLY avaliable in iOS"));
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, TovGmIDFAController.IDFAAuthorizationStatus);
        // The callback is used up by the first run, so executing it again must not raise the
        // count.
        TovGmIDFAController.ExecuteCallback();
        Assert.Equal(1, calls);
        // Passes by not throwing: a missing callback is allowed.
        TovGmIDFAController.TryToInitiateAuthorization(false, false, null);
    }

    [Fact]
    public void Requesting_sets_the_requested_flag_once()
    {
        TovGmIDFAController.Initialize();
        TovGmIDFAController.RequestAuthorization(true, true);
        Assert.Equal(1, Host.Prefs.GetInt("idfaAuthorizationRequested"));
        Assert.True(TovGmIDFAController.IDFAAuthorizationRequested);
        // The second request must leave no trace at all, so the total number of lines is compared
        // rather than a certain text.
        var lines = Lines.Count;
        TovGmIDFAController.RequestAuthorization(true, true);
        Assert.Equal(lines, Lines.Count);
    }

    [Fact]
    public void On_the_desktop_tracking_is_switched_on_before_the_activation()
    {
        var social = new ScriptedSocialSdk(initializes: true);
        TovFacebookController.Sdk = social;
        TovGmIDFAController.Initialize();
        TovFacebookController.Initialize();
        Assert.Equal(["Init", "Tracking True", "Activate"], social.Calls);
        var activated = Lines.ToList().FindIndex(l => l.Text == "[TovFacebookController] : Facebook activated");
        var initializing = Lines.ToList().FindIndex(l => l.Text == "[DEBUG] [TovFacebookController] [Initialize]: Initializing Facebook SDK");
        // The activation is logged first because the scripted SDK reports its result during Init,
        // before the line about initializing is written. The check for zero or more is needed,
        // since a missing activation line gives -1 and would pass the comparison.
        Assert.True(activated >= 0 && initializing > activated);
        Assert.Equal(1, Count("Facebook initialize result: True"));
    }

    [Fact]
    public void A_social_sdk_that_fails_to_initialize_is_never_activated()
    {
        var social = new ScriptedSocialSdk(initializes: false);
        TovFacebookController.Sdk = social;
        TovFacebookController.Initialize();
        // The list stops at Init: after a failure neither the tracking flag nor the activation may
        // follow.
        Assert.Equal(["Init"], social.Calls);
        Assert.Single(Errors, e => e.Text == "[TovFacebookController] : Failed to Initialize the Facebook SDK");
        Assert.Equal(1, Count("Facebook initialize result: False"));
    }

    [Fact]
    public void An_already_initialized_social_sdk_is_activated_without_a_second_init()
    {
        var social = new ScriptedSocialSdk(initializes: true, alreadyInitialized: true);
        TovFacebookController.Sdk = social;
        TovFacebookController.Initialize();
        Assert.Equal(["Tracking True", "Activate"], social.Calls);
        Assert.Equal(1, Count("[TovFacebookController] [Initialize]: Facebook SDK is already INITIALIZED!"));
    }

    [Fact]
    public void The_hide_game_callback_stops_and_restarts_game_time()
    {
        var social = new ScriptedSocialSdk(initializes: true);
        TovFacebookController.Sdk = social;
        TovFacebookController.Initialize();
        // The argument tells whether the game is shown, not whether it is hidden: false stops the
        // clock and true starts it again.
        social.HideGame!(false);
        Assert.Equal(0f, Host.Clock.TimeScale);
        social.HideGame!(true);
        Assert.Equal(1f, Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized, "Tracking True")]
    [InlineData(IDFAAuthorizationStatus.Denied, "Tracking False")]
    public void On_iOS_the_activation_waits_for_the_answer_and_carries_it(IDFAAuthorizationStatus answer, string tracking)
    {
        // The platform and the prompt have to be set before Initialize, or the desktop path would
        // run and report that no permission is needed.
        Host.Runtime.Application.Platform = RuntimePlatform.IPhonePlayer;
        var prompt = new ScriptedPrompt(answer);
        TovGmIDFAController.Prompt = prompt;
        var social = new ScriptedSocialSdk(initializes: true);
        TovFacebookController.Sdk = social;
        TovGmIDFAController.Initialize();
        TovFacebookController.Initialize();
        // Init has gone through, but the tracking flag and the activation are held back until
        // there is an answer.
        Assert.Equal(["Init"], social.Calls);
        Assert.Equal(1, Count("Wait for authorization!"));

        var answers = new List<IDFAAuthorizationStatus>();
        var native = new List<(bool, bool, int)>();
        TovGmIDFAController.AuthorizationStatusChanged += answers.Add;
        TovGmIDFAController.IDFANativeUiAuthorizationInitiated += (a, i, c) => native.Add((a, i, c));
        var calls = 0;
        // The scripted prompt answers within this call, so the checks below need no step.
        TovGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal([answer], answers);
        Assert.Equal([(true, true, 1)], native);
        // A refusal does not stop the activation: Denied gives "Tracking False" and then still
        // "Activate".
        Assert.Equal(["Init", tracking, "Activate"], social.Calls);
        Assert.Equal(answer, TovGmIDFAController.IDFAAuthorizationStatus);
    }
}
