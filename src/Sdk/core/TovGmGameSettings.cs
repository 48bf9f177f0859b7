/*
 * Holds the switches, event texts and minimum client version that steer the SDK. A record starts
 * out blank or with four locally chosen values, and the serializer works on the private fields
 * through their Stored names. CopyFrom then folds a second record into this one in place, so the
 * read-only properties, which read the fields on each call, show the merged values from then on.
 * The merge has a different rule for texts, the number and the flags, because each type marks a
 * missing value differently or not at all.
 */
using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>
/// The game settings the GM server delivers at initialization, merged into the local record
/// with <see cref="CopyFrom"/>. Stored by field name with the JSON object serializer.
/// </summary>
public sealed class TovGmGameSettings
{
    [Stored("adjustFirstOpenEvent")]
    private string? _adjustFirstOpenEvent;

    [Stored("adjustFirstLevelCompletedEvent")]
    private string? _adjustFirstLevelCompletedEvent;

    [Stored("adjustInterstitialAttemptEvent")]
    private string? _adjustInterstitialAttemptEvent;

    [Stored("adjustInterstitialShowEvent")]
    private string? _adjustInterstitialShowEvent;

    [Stored("adjustRewardedShowEvent")]
    private string? _adjustRewardedShowEvent;

    [Stored("adjustPaymentInitEvent")]
    private string? _adjustPaymentInitEvent;

    [Stored("adjustGiftEvent")]
    private string? _adjustGiftEvent;

    /// <summary>
    /// 0 doubles as "not given", so a merge can raise or lower this value but cannot set it back to
    /// 0.
    /// </summary>
    [Stored("minClientVersion")]
    private float _minClientVersion;

    [Stored("appStoreId")]
    private string? _appStoreId;

    [Stored("trackProgress")]
    private bool _trackProgress;

    [Stored("pushEnabled")]
    private bool _pushEnabled;

    [Stored("liveTuneEnabled")]
    private bool _liveTuneEnabled;

    [Stored("subscriptionEnabled")]
    private bool _subscriptionEnabled;

    [Stored("leaderboardEnabled")]
    private bool _leaderboardEnabled;

    [Stored("legacyMarketingEnabled")]
    private bool _legacyMarketingEnabled;

    /// <summary>Keep unfinished progress steps across runs; set locally, never read from the server.</summary>
    [NotStored]
    public bool PersistentProgressEnabled;

    /// <summary>All texts absent, numbers 0, flags false.</summary>
    public TovGmGameSettings()
    {
    }

    /// <summary>
    /// The two flags set through private fields hold only until the first CopyFrom, which
    /// overwrites them. The store id lasts until a record brings a non-null one, and the
    /// persistence flag is untouched by merging.
    /// </summary>
    public TovGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        _appStoreId = appStoreId;
        _legacyMarketingEnabled = legacyMarketingEnabled;
        _subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => _adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => _adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => _adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => _adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => _adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => _adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => _adjustGiftEvent;

    public float MinClientVersion => _minClientVersion;

    public string? AppStoreId => _appStoreId;

    public bool TrackProgress => _trackProgress;

    public bool PushEnabled => _pushEnabled;

    public bool LiveTuneEnabled => _liveTuneEnabled;

    public bool SubscriptionEnabled => _subscriptionEnabled;

    public bool LeaderboardEnabled => _leaderboardEnabled;

    public bool LegacyMarketingEnabled => _legacyMarketingEnabled;

    /// <summary>
    /// Merges a record read from the server: texts only when present, the minimum version only
    /// when not 0, the flags always (a flag the server left out becomes false), the progress
    /// persistence never.
    /// </summary>
    public void CopyFrom(TovGmGameSettings gameSettings)
    {
        // Checked before the first assignment, so a null argument leaves the record unchanged.
        ArgumentNullException.ThrowIfNull(gameSettings);
        CopyText(ref _adjustFirstOpenEvent, gameSettings._adjustFirstOpenEvent);
        CopyText(ref _adjustFirstLevelCompletedEvent, gameSettings._adjustFirstLevelCompletedEvent);
        CopyText(ref _adjustInterstitialAttemptEvent, gameSettings._adjustInterstitialAttemptEvent);
        CopyText(ref _adjustInterstitialShowEvent, gameSettings._adjustInterstitialShowEvent);
        CopyText(ref _adjustRewardedShowEvent, gameSettings._adjustRewardedShowEvent);
        CopyText(ref _adjustPaymentInitEvent, gameSettings._adjustPaymentInitEvent);
        CopyText(ref _adjustGiftEvent, gameSettings._adjustGiftEvent);
        // Keeps the local version when the incoming one is 0: local 1.5 with incoming 0 stays 1.5,
        // while incoming 1.2 replaces it. A NaN also fails this comparison and is skipped.
        if (Math.Abs(gameSettings._minClientVersion) > float.Epsilon)
            _minClientVersion = gameSettings._minClientVersion;
        CopyText(ref _appStoreId, gameSettings._appStoreId);
        // A plain bool cannot tell "absent" from false, so the flags are copied without a test. A
        // new flag needs its own line here, or merges will ignore it.
        _trackProgress = gameSettings._trackProgress;
        _pushEnabled = gameSettings._pushEnabled;
        _liveTuneEnabled = gameSettings._liveTuneEnabled;
        _subscriptionEnabled = gameSettings._subscriptionEnabled;
        _leaderboardEnabled = gameSettings._leaderboardEnabled;
        _legacyMarketingEnabled = gameSettings._legacyMarketingEnabled;
    }

    /// <summary>
    /// Takes the field by ref so that the assignment lands in the record itself.
    /// </summary>
    private static void CopyText(ref string? local, string? incoming)
    {
        // Only null counts as absent. An empty text replaces the local one, and no merge can turn
        // a text back into null.
        if (incoming is not null)
            local = incoming;
    }
}
