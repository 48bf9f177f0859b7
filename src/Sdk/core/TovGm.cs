using System.Collections;
using System.Globalization;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Routines;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// The SDK's facade: owns the SDK's services, registers the device with the GM server and keeps
/// what it returned (player id, server parameters, game settings, A/B test, server time). Every
/// member is static and forwards to the current SDK (<see cref="TovGmSdk.Current"/>); making an
/// instance only constructs the services, which the SDK controller does once when it wakes.
/// </summary>
public sealed class TovGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";

    // sent as the text 1.2 whatever the device's locale
    internal const double _clientApiVersion = 1.2;

    private const string PlayerIdKey = "playerId";
    private const string AbTestIdKey = "abTestId";
    private const string AbTestGroupKey = "abTestGroup";
    private const string NotIntegrated = "NotIntegrated";

    /// <summary>Sets the game settings, then makes the reporting, live-tuning and progress services, in this order.</summary>
    public TovGm(TovGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        var gm = State;
        if (gm.IsConstructed)
        {
            gm.Log.Error("TovGm is ALREADY constructed; the services made first stay.");
            return;
        }
        gm.IsConstructed = true;
        gm.GameSettings = gameSettings;
        gm.Reporting = new TovGmReporting();
        gm.LiveTune = new TovGmLiveTune();
        // a tracker made before (the match read it first) stays the one: a second would also
        // track the game start and both would report
        if (gm.PlayerProgress is null)
            gm.PlayerProgress = new TovGmPlayerProgress(gameSettings.PersistentProgressEnabled);
        else
            gm.Log.Warning("TovGm.PlayerProgress was read before the facade was built; that tracker stays the only one, and its running steps are "
                + (gm.PlayerProgress.PersistentProgressEnabled ? "kept" : "not kept") + " across runs.");
    }

    internal static TovGmState State => TovGmSdk.Current.Gm;

    /// <summary>Raised once, when the initialization response has been accepted.</summary>
    public static event Action<Dictionary<string, object?>, TovGmGameSettings>? Initialized
    {
        add => State.Initialized += value;
        remove => State.Initialized -= value;
    }

    /// <summary>Raised when <see cref="Status"/> takes a different value.</summary>
    public static event Action<InitializationStatus>? StatusChanged
    {
        add => State.StatusChanged += value;
        remove => State.StatusChanged -= value;
    }

    /// <summary>Made at construction; null before.</summary>
    public static TovGmReporting? Reporting => State.Reporting;

    /// <summary>Made at construction; null before.</summary>
    public static TovGmLiveTune? LiveTune => State.LiveTune;

    /// <summary>The remote settings service, made on first read.</summary>
    public static TovRemoteSettingsProvider RemoteSettings
    {
        get
        {
            var gm = State;
            return gm.RemoteSettings ??= new TovGmRemoteSettings();
        }
    }

    /// <summary>
    /// The progress tracker, made at construction. A scene may run the match without the SDK
    /// controller (a level opened on its own, a test): the match's calls must find a tracker
    /// then, so a first read before the construction makes one that keeps nothing across runs,
    /// and the construction keeps it instead of making a second.
    /// </summary>
    public static TovGmPlayerProgress PlayerProgress
    {
        get
        {
            var gm = State;
            return gm.PlayerProgress ??= new TovGmPlayerProgress();
        }
    }

    /// <summary>0 until the server assigns the player id.</summary>
    public static long PlayerId
    {
        get => State.PlayerId;
        internal set => State.PlayerId = value;
    }

    public static bool IsInitialized => State.PlayerId != 0;

    public static InitializationStatus Status
    {
        get => State.Status;
        set => State.SetStatus(value);
    }

    /// <summary>The record passed to the construction, later updated from the server; an empty one before.</summary>
    public static TovGmGameSettings GameSettings => State.GameSettings;

    /// <summary>The GM server's base URL, ending in "/tracker"; empty when the game's setting is not usable.</summary>
    public static string TovGmTrackerUrl => State.TrackerUrl;

    /// <summary>The platform id reported on platforms other than iOS and Android.</summary>
    public static int SimulatePlatform
    {
        get => State.SimulatePlatform;
        set => State.SimulatePlatform = value;
    }

    public static TovLog Log => State.Log;

    /// <summary>Set by <see cref="Initialize"/>.</summary>
    public static TovGmConfig? Config => State.Config;

    /// <summary>The GM server's clock now: the device's UTC time corrected by the difference seen at initialization.</summary>
    public static DateTime ServerTimeNow
    {
        get
        {
            var gm = State;
            var now = gm.Sdk.Clock.UtcNow;
            return gm.PlayerId != 0 ? now - gm.ServerClientTimeDiff : now;
        }
    }

    private static void SetServerTime(TovGmState gm, DateTime value)
    {
        var deviceNow = gm.Sdk.Clock.UtcNow;
        // a difference that would put the server's clock now, or the device's, outside the
        // representable dates (milliseconds sent as microseconds, a year-9999 time) would make
        // every later reading throw and stop the session reports for the run
        if (!IsRepresentableDifference(deviceNow, value))
        {
            gm.Log.Error("Server Time " + value.ToString("O", CultureInfo.InvariantCulture)
                + " is refused: its difference to the device's clock cannot be applied. The difference stays "
                + gm.ServerClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s.", "ServerTime");
            return;
        }
        gm.ServerTime = value;
        gm.ServerClientTimeDiff = deviceNow - value;
        var now = gm.PlayerId != 0 ? gm.Sdk.Clock.UtcNow - gm.ServerClientTimeDiff : gm.Sdk.Clock.UtcNow;
        gm.Log.Info("Server Time is set to " + now.ToString(CultureInfo.InvariantCulture)
            + " Time Difference is " + gm.ServerClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// True when now - (now - server) stays within the dates for any device time a century either
    /// way: the difference can be taken off the clock for the whole run.
    /// </summary>
    internal static bool IsRepresentableDifference(DateTime deviceNow, DateTime serverTime)
    {
        var margin = TimeSpan.FromDays(36525);
        if (serverTime - DateTime.MinValue < margin || DateTime.MaxValue - serverTime < margin)
            return false;
        if (deviceNow - DateTime.MinValue < margin || DateTime.MaxValue - deviceNow < margin)
            return false;
        return true;
    }

    /// <summary>
    /// Starts the initialization: refused when already initialized, for game id 0 and for an
    /// unusable server URL; otherwise waits for the network and runs the initialization routine.
    /// </summary>
    public static void Initialize(TovGmConfig config)
    {
        var gm = State;
        if (gm.PlayerId != 0)
        {
            gm.Log.Error("Already initialized!", "Initialize");
            return;
        }
        if (config is null)
        {
            gm.Log.Error("Initialize needs a configuration.", "Initialize");
            return;
        }
        gm.Config = config;
        if (config.GameId == 0)
        {
            gm.Log.Error("Please change default gameId to a valid value!");
            return;
        }
        if (!gm.IsTrackerUrlUsable)
        {
            gm.Log.Error(gm.TrackerUrlError + " The SDK does not start.", "Initialize");
            return;
        }
        if (!InternetConnectionController.HasConnection)
            gm.SetStatus(InitializationStatus.WaitingToConnectInternet);
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            gm.Log.Debug("Initialization is started");
            gm.SetStatus(InitializationStatus.Initializing);
            CoroutineController.StartCoroutine(InitializeRoutine());
        });
    }

    /// <summary>Registers the device: posts "initialize" and takes the response, or fails and retries.</summary>
    internal static IEnumerator InitializeRoutine()
    {
        var gm = State;
        if (gm.PlayerId != 0)
        {
            gm.Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }
        var config = gm.Config!;
        if (gm.Sdk.Application.Platform == RuntimePlatform.IPhonePlayer)
            yield return new WaitUntilWithTimeout(5f, () => config.IsAdvertisingIdReceived);
        gm.Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"Initialize: \nGameId: {config.GameId}\nPlatformId: {config.PlatformId}\nDeviceId: {config.DeviceId}\nAdvertisingId: {config.AdvertisingId}\nUserAge: {config.UserAge}\nLanguage: {config.Language}\nDeviceModel: {config.DeviceModel}\nDeviceOs: {config.DeviceOs}"));
        var form = CreateInitializeRequest(gm, config, out var advertisingIdWillBeUpdated);
        gm.Log.Debug("Sending INITIALIZATION request");
        var timeout = 5;
        if (gm.FailedOnce)
        {
            gm.SetStatus(InitializationStatus.RetryingToSolveConnectionProblems);
            timeout = 10;
        }
        var request = gm.Sdk.Http.PostForm(string.Format(CultureInfo.InvariantCulture, "{0}/initialize", gm.TrackerUrl), form, timeout);
        yield return request;
        gm.Log.Debug("Received initialization response.");
        HandleInitializeResponse(gm, request.StatusCode, request.Error, request.Text, advertisingIdWillBeUpdated);
    }

    internal static WebForm CreateInitializeRequest(TovGmState gm, TovGmConfig config, out bool advertisingIdWillBeUpdated)
    {
        var form = CreateRequest(gm);
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", config.Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion);
        var advertisingId = config.AdvertisingId;
        advertisingIdWillBeUpdated = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdWillBeUpdated)
            form.AddField("advertiserId", advertisingId);
        form.AddField("refSource", NotIntegrated);
        form.AddField("adjustId", NotIntegrated);
        return form;
    }

    /// <summary>Takes an initialization response, or fails and schedules the retry; nothing escapes.</summary>
    internal static void HandleInitializeResponse(TovGmState gm, long statusCode, string? error, string? text, bool advertisingIdWillBeUpdated)
    {
        bool accepted;
        try
        {
            accepted = statusCode == 200 && TovGmHelper.GetServerResult(text, out gm.Parameters) && Accept(gm, advertisingIdWillBeUpdated);
        }
        catch (Exception e)
        {
            gm.Log.Error("The initialization response could not be handled: " + e, "InitializeRoutine");
            accepted = false;
        }
        if (accepted)
            return;
        gm.Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", statusCode, error, text));
        OnInitializationFailed(gm);
    }

    private static bool Accept(TovGmState gm, bool advertisingIdWillBeUpdated)
    {
        var parameters = gm.Parameters!;
        var config = gm.Config!;
        // a player id of 0 would leave the SDK looking uninitialized for good
        if (!parameters.TryGetValue(PlayerIdKey, out var idValue) || idValue is not long playerId || playerId == 0)
        {
            gm.Log.Error("The response carries no usable playerId: " + TovGmJson.ToText(idValue), "InitializeRoutine");
            return false;
        }
        int? abTestId = null, abTestGroup = null;
        if (parameters.TryGetValue(AbTestIdKey, out var abValue))
        {
            abTestId = ToInt32(abValue);
            abTestGroup = ToInt32(parameters.GetValueOrDefault(AbTestGroupKey));
            if (abTestId is null || abTestGroup is null)
                gm.Log.Error("The A/B test assignment is not a pair of integers: " + TovGmJson.ToText(abValue) + ", " + TovGmJson.ToText(parameters.GetValueOrDefault(AbTestGroupKey)), "InitializeRoutine");
        }
        TovGmGameSettings? serverSettings = null;
        if (parameters.TryGetValue(GameSettingsKey, out var settingsValue) && settingsValue is string settingsText
            && Bounceline.Engine.Serialization.JsonObjectSerializer.FromJson<TovGmGameSettings>(settingsText) is { Success: true } read)
            serverSettings = read.Value;
        else
            gm.Log.Error("The response's gameSettings cannot be read; the local game settings stay: " + TovGmJson.ToText(settingsValue), "InitializeRoutine");
        long? serverTime = null;
        if (parameters.TryGetValue(ServerTimeKey, out var timeValue))
        {
            serverTime = ToInt64(timeValue);
            if (serverTime is null)
                gm.Log.Error("The response's serverTime is not a number of milliseconds: " + TovGmJson.ToText(timeValue), "InitializeRoutine");
        }

        gm.PlayerId = playerId;
        if (abTestId is { } id && abTestGroup is { } group)
        {
            config.AbTestId = id;
            config.AbTestGroup = group;
        }
        if (advertisingIdWillBeUpdated)
            config.IsAdvertisingIdUpdated = true;
        if (serverSettings is not null)
            gm.GameSettings.CopyFrom(serverSettings);
        if (serverTime is { } milliseconds)
            SetServerTime(gm, milliseconds.FromUnixTimestamp());
        TovEvents.Raise(gm.Initialized, parameters, gm.GameSettings, gm.Log, nameof(Initialized));
        gm.SetStatus(InitializationStatus.Initialized);
        gm.Log.Debug("Initialization to GM server completed! PlayerId: " + playerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
        return true;
    }

    /// <summary>Marks the failure, schedules the next attempt in real seconds and reports <see cref="InitializationStatus.Failed"/>.</summary>
    internal static void OnInitializationFailed(TovGmState gm)
    {
        gm.FailedOnce = true;
        var config = gm.Config!;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(config), null, false, true);
        gm.SetStatus(InitializationStatus.Failed);
    }

    /// <summary>True while the device is registered again; what is sent meanwhile would still name the forgotten player.</summary>
    internal static bool IsRenewingPlayer => State.IsRenewingPlayer;

    /// <summary>
    /// The server no longer knows the player (its data was reset): registers the device again,
    /// which gives the same device id a player back, and then runs <paramref name="then"/> under
    /// that player. One registration runs at a time for every report that asks; one asking after
    /// it (still holding the old id) goes on at once.
    /// </summary>
    internal static void RenewPlayer(long refusedPlayerId, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        var gm = State;
        if (gm.PlayerId != refusedPlayerId)
        {
            then();
            return;
        }
        gm.AfterPlayerRenewed.Add(then);
        if (gm.IsRenewingPlayer)
            return;
        gm.IsRenewingPlayer = true;
        gm.Log.Info("The server does not know player " + refusedPlayerId.ToString(CultureInfo.InvariantCulture) + "; initializing again.", "RenewPlayer");
        CoroutineController.StartCoroutine(RenewPlayerRoutine());
    }

    private static IEnumerator RenewPlayerRoutine()
    {
        var gm = State;
        var form = CreateInitializeRequest(gm, gm.Config!, out _);
        var request = gm.Sdk.Http.PostForm(string.Format(CultureInfo.InvariantCulture, "{0}/initialize", gm.TrackerUrl), form, 10);
        yield return request;
        if (request.StatusCode != 200 || !TovGmHelper.GetServerResult(request.Text, out var parameters)
            || !parameters!.TryGetValue(PlayerIdKey, out var idValue) || idValue is not long playerId || playerId == 0)
        {
            gm.Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization again FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.StatusCode, request.Error, request.Text), "RenewPlayer");
            CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => CoroutineController.StartCoroutine(RenewPlayerRoutine()), null, false, true);
            yield break;
        }
        gm.Log.Info("Player " + gm.PlayerId.ToString(CultureInfo.InvariantCulture) + " is now player " + playerId.ToString(CultureInfo.InvariantCulture) + ".", "RenewPlayer");
        gm.PlayerId = playerId;
        gm.IsRenewingPlayer = false;
        var waiting = gm.AfterPlayerRenewed.ToArray();
        gm.AfterPlayerRenewed.Clear();
        foreach (var action in waiting)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                gm.Log.Error("A report waiting for the player failed: " + e, "RenewPlayer");
            }
        }
    }

    /// <summary>A new form holding the common fields: "clientApiVersion", "secretKey", "gameId".</summary>
    public static WebForm CreateRequest() => CreateRequest(State);

    private static WebForm CreateRequest(TovGmState gm)
    {
        var config = gm.Config;
        if (config is null)
            gm.Log.Error("A request is made before Initialize set the configuration.", "CreateRequest");
        var form = new WebForm();
        form.AddField("clientApiVersion", _clientApiVersion);
        form.AddField("secretKey", config?.SecretKey ?? string.Empty);
        form.AddField("gameId", config?.GameId ?? 0);
        return form;
    }

    /// <summary>Opens the game's store page with the platform's URL opener.</summary>
    public static void OpenStorePage()
    {
        var gm = State;
        // the id comes from the server too: it may only ever be one path or query value
        var storeId = Uri.EscapeDataString(gm.GameSettings.AppStoreId ?? string.Empty);
        var url = gm.Sdk.Application.Platform == RuntimePlatform.Android
            ? "https://play.google.com/store/apps/details?id=" + storeId
            : "https://apps.apple.com/app/id" + storeId;
        if (!gm.Sdk.Application.OpenUrl(url))
            gm.Log.Error("The store page could not be opened: " + url, "OpenStorePage");
    }

    /// <summary>Runs the action now when initialized, otherwise once at initialization.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, TovGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var gm = State;
        if (gm.PlayerId != 0)
        {
            action(gm.Parameters!, gm.GameSettings);
            return;
        }
        void Once(Dictionary<string, object?> parameters, TovGmGameSettings settings)
        {
            gm.Initialized -= Once;
            action(gm.Parameters ?? parameters, gm.GameSettings);
        }
        gm.Initialized += Once;
    }

    /// <summary>Runs the action now when initialized, otherwise once at initialization.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    internal static int? ToInt32(object? value) => value switch
    {
        long number when number is >= int.MinValue and <= int.MaxValue => (int)number,
        string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => null,
    };

    internal static long? ToInt64(object? value) => value switch
    {
        long number => number,
        double number when double.IsFinite(number) && number == Math.Floor(number) && Math.Abs(number) < 9.2e18 => (long)number,
        string text when long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => null,
    };

    /// <summary>A wait for routines: over when the predicate holds or when the time-out, counted in scaled frame time, has run out.</summary>
    public sealed class WaitUntilWithTimeout : IYieldInstruction
    {
        private readonly Func<bool> _predicate;
        private float _timeout;

        public WaitUntilWithTimeout(float timeout, Func<bool> predicate)
        {
            _timeout = timeout;
            _predicate = predicate;
        }

        public bool KeepWaiting => !WaitForDoneProcess();

        /// <summary>Tested once per frame: takes the frame's scaled time off the time-out.</summary>
        public bool WaitForDoneProcess()
        {
            _timeout -= TovGmSdk.Current.Clock.DeltaTime;
            return _timeout <= 0f || _predicate();
        }
    }
}
