using Bounceline.Engine.Platform;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// The tracking authorization state and the rules for asking for it. Only iOS has the prompt; on
/// every other platform no authorization is needed, the status stays
/// <see cref="IDFAAuthorizationStatus.NotNecessary"/> and a callback runs at once.
/// </summary>
public static class TovGmIDFAController
{
    /// <summary>The user answered the prompt.</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged
    {
        add => S.AuthorizationStatusChanged += value;
        remove => S.AuthorizationStatusChanged -= value;
    }

    /// <summary>The game is to show its own explanation before the system prompt (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated
    {
        add => S.CustomUiInitiated += value;
        remove => S.CustomUiInitiated -= value;
    }

    /// <summary>The system prompt is being shown (atStart, isInitial, count).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated
    {
        add => S.NativeUiInitiated += value;
        remove => S.NativeUiInitiated -= value;
    }

    private const string _idfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string _idfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string _idfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    /// <summary>The current status; <see cref="IDFAAuthorizationStatus.NotNecessary"/> where there is no prompt.</summary>
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get => S.Status;
        set => S.Status = value;
    }

    private static TovLog _log => S.Log;

    /// <summary>The platform's system prompt; none on the desktop. The platform layer sets it before start-up.</summary>
    public static ITrackingAuthorizationPrompt? Prompt
    {
        get => S.Prompt;
        set => S.Prompt = value;
    }

    // the state of the current SDK, so each engine (and each test) has its own
    private static State S => TovGmSdk.Current.Service(static _ => new State());

    public static bool IDFAAuthorizationRequested
    {
        get => ReadFlag(_idfaAuthorizationRequestedKey);
        private set => WriteFlag(_idfaAuthorizationRequestedKey, value);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => ReadFlag(_idfaAuthorizationInGameInitialShownKey);
        private set => WriteFlag(_idfaAuthorizationInGameInitialShownKey, value);
    }

    private static int IDFAAuthorizationTotalTryCount
    {
        get => TovGmSdk.Current.Prefs.GetInt(_idfaAuthorizationTotalTryCountKey, 0);
        set => TovGmSdk.Current.Prefs.SetInt(_idfaAuthorizationTotalTryCountKey, value);
    }

    /// <summary>Run once by the platform after the first scene has loaded.</summary>
    internal static void Initialize()
    {
        var s = S;
        s.Interval = new RemoteInt(TovGmRemoteKeys.IdfaAuthorizationInterval, TovGmRemoteKeys.IdfaAuthorizationIntervalDefault);
        s.InitialThreshold = new RemoteInt(TovGmRemoteKeys.IdfaAuthorizationInitialThreshold, TovGmRemoteKeys.IdfaAuthorizationInitialThresholdDefault);
        s.Enabled = new RemoteBool(TovGmRemoteKeys.IdfaAuthorizationEnabled, TovGmRemoteKeys.IdfaAuthorizationEnabledDefault);
        s.WithCustomUi = new RemoteBool(TovGmRemoteKeys.IdfaAuthorizationWithCustomUi, TovGmRemoteKeys.IdfaAuthorizationWithCustomUiDefault);
    }

    public static bool IsAuthorizationNeeded()
    {
        if (TovGmSdk.Current.Application.Platform != RuntimePlatform.IPhonePlayer || S.Prompt is null)
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }
        IDFAAuthorizationStatus = S.Prompt.Status;
        return IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined;
    }

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        S.Callback = callback;
        if (IsAuthorizationNeeded() && Enabled && !IDFAAuthorizationRequested)
        {
            // every attempt counts; from the threshold on, every interval-th one asks
            var count = IDFAAuthorizationTotalTryCount + 1;
            IDFAAuthorizationTotalTryCount = count;
            var threshold = Math.Max(1, S.InitialThreshold is { } t ? (int)t : 1);
            var interval = Math.Max(1, S.Interval is { } i ? (int)i : 3);
            if (overrideInterval || (count >= threshold && (count - threshold) % interval == 0))
            {
                var isInitial = !IDFAAuthorizationInGameInitialShown;
                IDFAAuthorizationInGameInitialShown = true;
                // the callback runs once the prompt is answered
                TriggerRequestAuthorization(atStart, isInitial);
                return;
            }
        }
        ExecuteCallback();
    }

    public static void ExecuteCallback()
    {
        var callback = S.Callback;
        S.Callback = null;
        callback?.Invoke();
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        if (!Enabled || IDFAAuthorizationRequested)
            return;
        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded())
            return;
        S.NativeUiInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        S.Prompt!.Request(OnAnswer);
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (S.WithCustomUi is not { } customUi || !customUi)
            RequestAuthorization(atStart, isInitial);
        else
            S.CustomUiInitiated?.Invoke(atStart, isInitial);
    }

    private static void OnAnswer(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        S.AuthorizationStatusChanged?.Invoke(status);
        ExecuteCallback();
    }

    private static bool Enabled => S.Enabled is not { } enabled || enabled;

    private static bool ReadFlag(string key) => TovGmSdk.Current.Prefs.GetInt(key, 0) == 1;

    private static void WriteFlag(string key, bool value) => TovGmSdk.Current.Prefs.SetInt(key, value ? 1 : 0);

    private sealed class State
    {
        public readonly TovLog Log = new("TovGmIDFAController", DebugLevels.Debug);
        public Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
        public Action<bool, bool>? CustomUiInitiated;
        public Action<bool, bool, int>? NativeUiInitiated;
        public RemoteInt? Interval;
        public RemoteInt? InitialThreshold;
        public RemoteBool? Enabled;
        public RemoteBool? WithCustomUi;
        public Action? Callback;
        public IDFAAuthorizationStatus Status = IDFAAuthorizationStatus.NotNecessary;
        public ITrackingAuthorizationPrompt? Prompt;
    }
}
