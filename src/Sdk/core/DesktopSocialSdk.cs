namespace Tovra.Gm;

/// <summary>
/// The desktop has no social network SDK: this one initializes at once, remembers the tracking
/// switch and counts the activations, so the controller's logic runs the same as on a phone.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    /// <summary>The last value the game set; none until it set one.</summary>
    public bool? AdvertiserTrackingEnabled { get; private set; }

    /// <summary>App activations reported in this process.</summary>
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // nothing ever hides the game on the desktop, so the hide callback is never called
        IsInitialized = true;
        onInitComplete();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;

    public void ActivateApp() => Activations++;
}
