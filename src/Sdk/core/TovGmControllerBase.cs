using System.Globalization;
using Bounceline.Engine.Platform;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// The scene component through which the SDK enters the game. At wake it prepares the SDK's
/// shared machinery and builds the facade; at start it makes the configuration and starts the
/// initialization. Afterwards it relays pause, focus and quit as static events, turns each
/// quality setting of live tuning into a render resolution and checks the minimum client version
/// once the remote settings are ready.
/// </summary>
public abstract partial class TovGmControllerBase : SingletonBehaviour<TovGmControllerBase>
{
    /// <summary>Raised when <see cref="IsInitialized"/> changes.</summary>
    public static event Action? Initialized
    {
        add => S.Initialized += value;
        remove => S.Initialized -= value;
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseStateChanged
    {
        add => S.PauseStateChanged += value;
        remove => S.PauseStateChanged -= value;
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    public static event Action<bool>? FocusStateChanged
    {
        add => S.FocusStateChanged += value;
        remove => S.FocusStateChanged -= value;
    }

    /// <summary>The application is closing.</summary>
    public static event Action? ApplicationQuit
    {
        add => S.ApplicationQuit += value;
        remove => S.ApplicationQuit -= value;
    }

    /// <summary>The client version is below the GM server's minimum.</summary>
    public static event Action? UpdateRequired
    {
        add => S.UpdateRequired += value;
        remove => S.UpdateRequired -= value;
    }

    /// <summary>A quality setting changed the render resolution (width, height).</summary>
    public static event Action<int, int>? ResolutionChanged
    {
        add => S.ResolutionChanged += value;
        remove => S.ResolutionChanged -= value;
    }

    private int _gameId;
    private string _secretKey = string.Empty;
    private GameSettings _gameSettings = new();
    private bool _firstFrame;

    /// <summary>Whether to ask for tracking authorization once the SDK is initialized; remote key "idfaAuthenticationOnInitialize".</summary>
    public RemoteBool IdfaAuthenticationOnInitialize { get; } = new(TovGmRemoteKeys.IdfaAuthenticationOnInitialize, TovGmRemoteKeys.IdfaAuthenticationOnInitializeDefault);

    protected new TovLog Log = new("TovGmControllerBase", DebugLevels.Debug);

    // the state of the current SDK, so each engine (and each test) has its own
    private static State S => TovGmSdk.Current.Service(static _ => new State());

    /// <summary>What the scene sets on the controller: the game id (0 leaves the SDK unconfigured), the secret key and the game settings.</summary>
    public void Configure(int gameId, string secretKey, GameSettings gameSettings)
    {
        _gameId = gameId;
        _secretKey = secretKey ?? string.Empty;
        _gameSettings = gameSettings ?? new GameSettings();
    }

    /// <summary>True once the remote settings service is initialized; writing a new value raises <see cref="Initialized"/>.</summary>
    public static bool IsInitialized
    {
        get => S.IsInitialized;
        set
        {
            var state = S;
            if (state.IsInitialized == value)
                return;
            state.IsInitialized = value;
            TovEvents.Raise(state.Initialized, state.Log, nameof(Initialized));
        }
    }

    /// <summary>Runs the action now when initialized, else once, the next time <see cref="Initialized"/> is raised with the flag set.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        void OnInitialized()
        {
            if (!IsInitialized)
                return;
            Initialized -= OnInitialized;
            action();
        }
        Initialized += OnInitialized;
    }

    protected override void OnAwake()
    {
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        Log = new TovLog(GetType().Name, DebugLevels.Debug);
        DrawDebugLabel = true;
        TovLog.IsDebugModeOn = true;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        TovGmSdk.Current.Http.ServerCertificateCheck = RemoteCertificateValidationCallback;
        var storeId = Application.Platform switch
        {
            RuntimePlatform.Android => Application.Identifier,
            RuntimePlatform.IPhonePlayer => _gameSettings.AppStoreId,
            _ => string.Empty,
        };
        var gameSettings = new TovGmGameSettings(storeId, _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled, _gameSettings.PersistentProgressEnabled);
        _ = new TovGm(gameSettings);
        if (TovGm.LiveTune is { } liveTune)
            liveTune.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroy()
    {
        if (TovGm.LiveTune is { } liveTune)
            liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
    }

    protected override void Start()
    {
        Initialize();
        DoAfterInitialized(() =>
        {
            if (IdfaAuthenticationOnInitialize)
                TovGmIDFAController.TryToInitiateAuthorization(true, true, null);
            if (IsUpdateRequired() == true)
            {
                Log.Error("Min Client Version requirement does NOT satisfied!");
                var state = S;
                TovEvents.Raise(state.UpdateRequired, state.Log, nameof(UpdateRequired));
            }
        });
    }

    private void Initialize()
    {
        Log.Debug("Initializing");
        var config = new TovGmConfig(_gameId, _secretKey);
        TovGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        TovGm.Initialize(config);
    }

    /// <summary>Whether the client is older than the GM server's minimum version; no value before the facade is initialized.</summary>
    public bool? IsUpdateRequired()
    {
        if (!TovGm.IsInitialized)
        {
            Log.Error("Tovra GM is not initialized yet!");
            return null;
        }
        var clientVersion = TovGm.Config!.ClientVersion;
        var minClientVersion = TovGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString(CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString(CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Debug("OnApplicationPause: " + pauseStatus.ToString(CultureInfo.InvariantCulture));
        if (pauseStatus && !_firstFrame && TovGm.Config is { } config)
            config.LastActiveAt = Time.UtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        var state = S;
        TovEvents.Raise(state.PauseStateChanged, pauseStatus, state.Log, nameof(PauseStateChanged));
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Debug("OnApplicationFocus: " + hasFocus.ToString(CultureInfo.InvariantCulture));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        var state = S;
        TovEvents.Raise(state.FocusStateChanged, hasFocus, state.Log, nameof(FocusStateChanged));
    }

    protected override void OnApplicationQuit()
    {
        if (TovGm.Config is { } config)
            config.LastActiveAt = Time.UtcNow;
        var state = S;
        TovEvents.Raise(state.ApplicationQuit, state.Log, nameof(ApplicationQuit));
    }

    private static float QualityMultiplier(int qualitySetting) => (qualitySetting + 8) / 18f;

    /// <summary>The render resolution a quality setting (1 to 10) asks of a screen of the given size.</summary>
    public static (int Width, int Height) ResolutionFor(int qualitySetting, int width, int height)
    {
        var multiplier = QualityMultiplier(qualitySetting);
        return ((int)MathF.Round(multiplier * width, MidpointRounding.ToEven), (int)MathF.Round(multiplier * height, MidpointRounding.ToEven));
    }

    /// <summary>Turns the quality setting just applied (1 to 10) into a render resolution scaled from the one at the start of tuning.</summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + QualityMultiplier(qualitySetting).ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = TovGm.LiveTune!;
        var (width, height) = ResolutionFor(qualitySetting, liveTune.InitialWidth, liveTune.InitialHeight);
        // on the desktop this is the 3D view's render resolution; the window keeps its size
        if (width > 0 && height > 0)
            Screen.SetResolution(width, height, true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width == liveTune.InitialWidth && height == liveTune.InitialHeight)
            return;
        Log.Debug("Resolution is changed!");
        var state = S;
        TovEvents.Raise(state.ResolutionChanged, width, height, state.Log, nameof(ResolutionChanged));
    }

    private sealed class State
    {
        public readonly TovLog Log = new("TovGmControllerBase", DebugLevels.Debug);
        public bool IsInitialized;
        public Action? Initialized;
        public Action<bool>? PauseStateChanged;
        public Action<bool>? FocusStateChanged;
        public Action? ApplicationQuit;
        public Action? UpdateRequired;
        public Action<int, int>? ResolutionChanged;
    }
}
