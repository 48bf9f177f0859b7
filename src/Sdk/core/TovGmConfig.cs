using System.Globalization;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// The SDK's configuration and identity: the game id and secret key, the device's id, model,
/// operating system and language, the platform and client version, the advertising id, the A/B
/// test assignment, and the flags and dates it keeps in the preferences.
/// </summary>
public sealed class TovGmConfig
{
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string IsFirstSessionKey = "gmIsFirstTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string DeviceIdKey = "gmDeviceId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string AdvertisingIdKey = "gmAdvertisingId";

    private const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";
    private const string NotIntegrated = "NotIntegrated";

    private static readonly CultureInfo LongDateCulture = CultureInfo.GetCultureInfo("en-GB");

    private readonly TovGmSdk _sdk;

    /// <summary>Raised when the platform delivered a real (not all-zero) advertising id.</summary>
    public static event Action? AdvertisingIdReceived
    {
        add => Events.AdvertisingIdReceived += value;
        remove => Events.AdvertisingIdReceived -= value;
    }

    /// <summary>Set once the platform answered the advertising id request, whatever the answer.</summary>
    public bool IsAdvertisingIdReceived;

    public TovGmConfig(int gameId, string secretKey)
    {
        _sdk = TovGmSdk.Current;
        Log = new TovLog("TovGmConfig", DebugLevels.Debug);
        SecretKey = secretKey ?? string.Empty;
        GameId = gameId;
        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }
        Language = DeviceUtility.GetSystemLanguage();
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();
        if (Prefs.HasKey(IsFirstSessionKey))
            IsFirstSession = false;
        else
        {
            IsFirstSession = true;
            Prefs.SetInt(IsFirstSessionKey, 0);
            InitialLaunchTime = UtcNow;
        }
        GetAdvertisingId();
    }

    public int GameId { get; }

    public string SecretKey { get; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    public string Language { get; }

    /// <summary>True on the first run of the installation.</summary>
    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public TovLog Log { get; }

    /// <summary>1 on iOS, 2 on Android, otherwise <see cref="TovGm.SimulatePlatform"/>.</summary>
    public int PlatformId => _sdk.Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        _ => TovGm.SimulatePlatform,
    };

    public int Environment => 1;

    public string? AdvertisingId
    {
        get => Prefs.HasKey(AdvertisingIdKey) ? Prefs.GetString(AdvertisingIdKey) : null;
        set => Prefs.SetString(AdvertisingIdKey, value ?? string.Empty);
    }

    public string? PushToken
    {
        get => Prefs.HasKey(PushTokenKey) ? Prefs.GetString(PushTokenKey) : null;
        set => Prefs.SetString(PushTokenKey, value ?? string.Empty);
    }

    /// <summary>The application's "major.minor" version as a number; later parts of a longer version are left out.</summary>
    public float ClientVersion => ParseVersion(_sdk.Application.Version);

    /// <summary>Whole days from the first run's date to now, in UTC.</summary>
    public int UserAge => (int)(UtcNow - InitialLaunchTime).TotalDays;

    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => Prefs.SetString(InitialLaunchTimeKey, LongDate(value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : value));
    }

    /// <summary>The date the application was last paused or closed.</summary>
    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => Prefs.SetString(LastActiveAtKey, LongDate(value));
    }

    public bool IsAttributionUpdated
    {
        get => Prefs.GetInt(IsAttributionUpdatedKey) == 1;
        set => Prefs.SetInt(IsAttributionUpdatedKey, value ? 1 : 0);
    }

    public bool IsPushTokenSent
    {
        get => Prefs.GetInt(IsPushTokenSentKey) == 1;
        set => Prefs.SetInt(IsPushTokenSentKey, value ? 1 : 0);
    }

    /// <summary>The GM server has accepted a request carrying the advertising id.</summary>
    public bool IsAdvertisingIdUpdated
    {
        get => Prefs.GetInt(AdvertisingIdUpdatedKey) == 1;
        set => Prefs.SetInt(AdvertisingIdUpdatedKey, value ? 1 : 0);
    }

    public string SavedDeviceId
    {
        get => Prefs.GetString(DeviceIdKey, string.Empty);
        set => Prefs.SetString(DeviceIdKey, value ?? string.Empty);
    }

    public string GetNonEmptyRefSource() => NotIntegrated;

    private IPreferences Prefs => _sdk.Prefs;

    private DateTime UtcNow => _sdk.Clock.UtcNow;

    private static ConfigEvents Events => TovGmSdk.Current.Service(static _ => new ConfigEvents());

    private void GetAdvertisingId()
    {
        Task<AdvertisingIdAnswer> request;
        try
        {
            request = _sdk.AdvertisingIds.RequestAsync();
        }
        catch (Exception e)
        {
            Log.Error("The advertising id request failed: " + e.Message);
            return;
        }
        if (_sdk.Runtime is { } runtime)
            _ = ReceiveAdvertisingIdAsync(request, runtime);
    }

    // the platform may answer on any thread; the answer is handled on the main thread, in a later step
    private async Task ReceiveAdvertisingIdAsync(Task<AdvertisingIdAnswer> request, Bounceline.Engine.Core.Runtime runtime)
    {
        AdvertisingIdAnswer answer;
        try
        {
            answer = await request.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            answer = new AdvertisingIdAnswer(ZeroAdvertisingId, false, e.Message);
        }
        runtime.SyncContext.Post(static state =>
        {
            var (config, id) = ((TovGmConfig, AdvertisingIdAnswer))state!;
            config.OnAdvertisingIdReceived(id.AdvertisingId, id.TrackingEnabled, id.Error);
        }, (this, answer));
    }

    private void OnAdvertisingIdReceived(string? advertisingId, bool trackingEnabled, string? error)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled ? "True" : "False"));
        IsAdvertisingIdReceived = true;
        if (advertisingId == ZeroAdvertisingId)
        {
            AdvertisingId = string.Empty;
            return;
        }
        AdvertisingId = advertisingId;
        Events.Raise(Log);
    }

    private DateTime ReadDate(string key)
    {
        if (Prefs.HasKey(key) && DateTime.TryParse(Prefs.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return date.Date;
        return UtcNow;
    }

    private static string LongDate(DateTime value) => value.ToString("D", LongDateCulture);

    internal static float ParseVersion(string? version)
    {
        if (string.IsNullOrWhiteSpace(version))
            return 0f;
        var text = version.Trim();
        var first = text.IndexOf('.', StringComparison.Ordinal);
        var second = first < 0 ? -1 : text.IndexOf('.', first + 1);
        if (second > 0)
            text = text[..second];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0f;
    }

    // the static event's handlers, one list per SDK
    private sealed class ConfigEvents
    {
        public event Action? AdvertisingIdReceived;

        public void Raise(TovLog log) => TovEvents.Raise(AdvertisingIdReceived, log, nameof(AdvertisingIdReceived));
    }
}
