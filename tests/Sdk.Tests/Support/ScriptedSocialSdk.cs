/*
 * Stands in for a social SDK by writing each call into one ordered list, so tests can check order
 * as well as content.
 */
namespace Tovra.Gm.Tests.Support;

/// <summary>A social SDK that answers as told, and records what it was asked.</summary>
public sealed class ScriptedSocialSdk(bool initializes, bool alreadyInitialized = false) : ISocialSdk
{
    public readonly List<string> Calls = new();
    public Action<bool>? HideGame;

    public bool IsInitialized { get; private set; } = alreadyInitialized;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Calls.Add("Init");
        HideGame = onHideGame;
        IsInitialized = initializes;
        // Runs inside Init, after IsInitialized is set, and also when initialization was told to
        // fail.
        onInitComplete();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("Tracking " + enabled);

    public void ActivateApp() => Calls.Add("Activate");
}
