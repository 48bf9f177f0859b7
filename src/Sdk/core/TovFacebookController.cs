using System.Globalization;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Initializes the social network SDK once after start-up, tells it whether advertiser tracking is
/// allowed and reports the app activation; where no tracking authorization exists the activation
/// follows the initialization without waiting.
/// </summary>
public static class TovFacebookController
{
    private static TovLog _log => S.Log;

    /// <summary>The social SDK the game links; on the desktop <see cref="DesktopSocialSdk"/>. The platform layer may set another before start-up.</summary>
    public static ISocialSdk Sdk
    {
        get => S.Sdk;
        set => S.Sdk = value;
    }

    // the state of the current SDK, so each engine (and each test) has its own
    private static State S => TovGmSdk.Current.Service(static _ => new State());

    /// <summary>Run once by the platform after the first scene has loaded.</summary>
    internal static void Initialize()
    {
        if (Sdk.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        Sdk.Init(InitCallback, OnHideGame);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    private static void InitCallback()
    {
        var initialized = Sdk.IsInitialized;
        _log.Debug("Facebook initialize result: " + initialized.ToString(CultureInfo.InvariantCulture));
        if (initialized)
            OnInitialize();
        else
            _log.Error("Failed to Initialize the Facebook SDK");
    }

    private static void OnHideGame(bool isGameShown)
    {
        TovGmSdk.Current.Clock.TimeScale = isGameShown ? 1f : 0f;
    }

    private static void OnInitialize()
    {
        if (!TovGmIDFAController.IsAuthorizationNeeded())
        {
            Sdk.SetAdvertiserTrackingEnabled(true);
            ActivateApp();
            return;
        }
        if (TovGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            _log.Debug("Wait for authorization!");
            TovGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
            return;
        }
        var authorized = TovGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.Authorized;
        _log.Debug("AdvertiserTrackingEnabled: " + authorized.ToString(CultureInfo.InvariantCulture));
        Sdk.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        TovGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        var authorized = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + authorized.ToString(CultureInfo.InvariantCulture));
        Sdk.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }

    private static void ActivateApp()
    {
        Sdk.ActivateApp();
        _log.Info("Facebook activated");
    }

    private sealed class State
    {
        public readonly TovLog Log = new("TovFacebookController", DebugLevels.Debug);
        public ISocialSdk Sdk = new DesktopSocialSdk();
    }
}
