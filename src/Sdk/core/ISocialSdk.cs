namespace Tovra.Gm;

/// <summary>
/// The operations of the social network SDK that the game links: the initialized flag,
/// initialization with its two callbacks, the advertiser-tracking switch and app activation.
/// Its callbacks arrive on the main thread.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onHideGame"/> gets false while the SDK's screen hides the game and true when it shows it again.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>Reports that the app was activated.</summary>
    void ActivateApp();
}
