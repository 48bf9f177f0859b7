using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>What the static facade <see cref="TovGm"/> keeps, one per SDK.</summary>
internal sealed class TovGmState
{
    public TovGmState(TovGmSdk sdk)
    {
        Sdk = sdk;
        Log = new TovLog("TovGm", DebugLevels.Debug);
        IsTrackerUrlUsable = TovGmSdkOptions.TryNormalizeTrackerUrl(sdk.Options.TrackerUrl, out var url, out var error);
        TrackerUrl = url;
        TrackerUrlError = error;
    }

    public readonly TovGmSdk Sdk;

    public Action<Dictionary<string, object?>, TovGmGameSettings>? Initialized;

    public Action<InitializationStatus>? StatusChanged;

    public TovGmReporting? Reporting;

    public TovGmLiveTune? LiveTune;

    public TovGmRemoteSettings? RemoteSettings;

    public TovGmPlayerProgress? PlayerProgress;

    public long PlayerId;

    public InitializationStatus Status = InitializationStatus.NotStarted;

    public bool FailedOnce;

    public Dictionary<string, object?>? Parameters;

    public TovGmGameSettings GameSettings = new();

    public bool IsConstructed;

    public TimeSpan ServerClientTimeDiff;

    /// <summary>Set while the player is registered again after the server forgot it.</summary>
    public bool IsRenewingPlayer;

    /// <summary>What runs once the player is registered again, in the order it asked.</summary>
    public readonly List<Action> AfterPlayerRenewed = new();

    public DateTime ServerTime;

    public readonly string TrackerUrl;

    public readonly bool IsTrackerUrlUsable;

    public readonly string TrackerUrlError;

    public int SimulatePlatform;

    public readonly TovLog Log;

    public TovGmConfig? Config;

    public void SetStatus(InitializationStatus value)
    {
        if (value == Status)
            return;
        Status = value;
        TovEvents.Raise(StatusChanged, value, Log, nameof(StatusChanged));
    }
}
