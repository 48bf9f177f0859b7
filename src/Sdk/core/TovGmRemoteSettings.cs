/*
 * Feeds typed lookups from one in-memory dictionary that has two sources. The first initialization
 * response fills it and stores its text in the preferences; a status of waiting for a connection
 * or of failure fills it from the stored text instead. Both paths normally end in
 * SetRemoteSettingsReceived, which sets the flag the lookups check and raises the base class's
 * events. Until that flag is true, a lookup logs an error and gives its default.
 */
using System.Globalization;

namespace Tovra.Gm;

/// <summary>
/// The remote settings the GM server sends with the initialization response: kept, stored under
/// "settings" for offline runs, and answered by typed lookups with defaults.
/// </summary>
public sealed class TovGmRemoteSettings : TovRemoteSettingsProvider
{
    private const string _remoteSettingsKey = "settings";
    private const string NotReceived = "LumRemoteSettings did NOT received!";

    private readonly TovGmSdk _sdk;
    private Dictionary<string, object?> _settings = new(StringComparer.Ordinal);

    public TovGmRemoteSettings()
    {
        // Captured once, so the handlers are removed from the same state they were added to, and
        // the preferences stay those of this SDK whichever runtime is current later.
        _sdk = TovGmSdk.Current;
        _sdk.Gm.Initialized += LumGmOnInitialized;
        _sdk.Gm.StatusChanged += LumGmOnStatusChanged;
    }

    private void LumGmOnInitialized(Dictionary<string, object?> parameters, TovGmGameSettings gameSettings)
    {
        // Both handlers go, so a later response or status change cannot replace these settings.
        _sdk.Gm.Initialized -= LumGmOnInitialized;
        _sdk.Gm.StatusChanged -= LumGmOnStatusChanged;
        if (!parameters.TryGetValue(_remoteSettingsKey, out var value))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            return;
        }
        // The text that is parsed is also the text stored, so ReadStored later reads what was
        // accepted here.
        var text = TovGmJson.ToText(value);
        if (TovGmJson.ParseObject(text) is { } settings)
        {
            _settings = settings;
            _sdk.Prefs.SetString(_remoteSettingsKey, text);
        }
        else
        {
            // a bad text never replaces a good stored copy
            Log.Error("The received settings are not a JSON object; they are not used: " + text);
            _settings = ReadStored() ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        // Comes after _settings is assigned, because RemoteSettingsReceived is raised at once and
        // its handlers may already look values up.
        SetRemoteSettingsReceived(true);
    }

    private void LumGmOnStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed))
            return;
        // Initialized stays subscribed, so a response that arrives after the offline start still
        // replaces the stored settings and raises the events again.
        _sdk.Gm.StatusChanged -= LumGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    private void InitializeInOfflineMode()
    {
        var stored = _sdk.Prefs.HasKey(_remoteSettingsKey);
        if (stored)
            _settings = ReadStored() ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        // True whenever a stored text exists, even one that does not parse; lookups then run on an
        // empty dictionary and give their defaults without the error.
        SetRemoteSettingsReceived(stored);
    }

    private Dictionary<string, object?>? ReadStored()
    {
        var prefs = _sdk.Prefs;
        if (!prefs.HasKey(_remoteSettingsKey))
            return null;
        var text = prefs.GetString(_remoteSettingsKey);
        var settings = TovGmJson.ParseObject(text);
        if (settings is null)
            Log.Error("The stored settings are not a JSON object; the settings count as empty: " + text);
        return settings;
    }

    private bool Received()
    {
        if (IsRemoteSettingsReceived)
            return true;
        Log.Error(NotReceived);
        return false;
    }

    /// <summary>How many remote settings are in use; for the debug view.</summary>
    public int Count => _settings.Count;

    public override bool HasKey(string key) => Received() && key is not null && _settings.ContainsKey(key);

    // a lookup without a key finds nothing
    private bool TryGet(string key, out object? value)
    {
        value = null;
        // The dictionary throws on a null key, hence the check before it.
        return key is not null && _settings.TryGetValue(key, out value);
    }

    public override int GetInt(string key, int defaultValue = 0)
    {
        if (!Received() || !TryGet(key, out var value))
            return defaultValue;
        // The default covers only a missing key or settings not received: a present value with the
        // text "abc" gives 0, even when defaultValue is 5.
        return int.TryParse(TovGmJson.ToText(value), NumberStyles.Integer, CultureInfo.CurrentCulture, out var number) ? number : 0;
    }

    public override float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Received() || !TryGet(key, out var value))
            return defaultValue;
        return float.TryParse(TovGmJson.ToText(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var number) ? number : 0f;
    }

    public override bool GetBool(string key, bool defaultValue = false)
    {
        if (!Received() || !TryGet(key, out var value))
            return defaultValue;
        // Only "true" in any letter case counts, so a present "1" gives false even when
        // defaultValue is true.
        return bool.TryParse(TovGmJson.ToText(value).Trim(), out var flag) && flag;
    }

    public override string? GetString(string key, string? defaultValue = null)
    {
        if (!Received() || !TryGet(key, out var value))
            return defaultValue;
        return TovGmJson.ToText(value);
    }

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        var copy = new Dictionary<string, object?>(defaultValue ?? new Dictionary<string, object?>(), StringComparer.Ordinal);
        if (!Received())
            return copy;
        // A found map is the stored instance, so a caller's change to it shows in later lookups;
        // the default is handed out as a copy.
        return TryGet(key, out var value) && value is Dictionary<string, object?> map ? map : copy;
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        var copy = new List<T>(defaultValue ?? new List<T>());
        if (!Received() || !TryGet(key, out var value))
            return copy;
        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return copy;
        }
        var converted = new List<T>(list.Count);
        foreach (var item in list)
        {
            if (TryConvert<T>(item, out var element))
                converted.Add(element);
        }
        // Elements that do not convert are dropped: "1", "x", "3" read as int give 1 and 3. An
        // empty result, from an empty list too, gives the default's copy.
        return converted.Count == 0 ? copy : converted;
    }

    private static bool TryConvert<T>(object? item, out T element)
    {
        element = default!;
        if (item is T same)
        {
            element = same;
            return true;
        }
        if (item is null)
            return false;
        try
        {
            // Convert.ChangeType cannot target a Nullable type, so int? is converted as int and
            // the cast wraps it again.
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            element = (T)Convert.ChangeType(item, target, CultureInfo.CurrentCulture);
            return element is not null;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return false;
        }
    }
}
