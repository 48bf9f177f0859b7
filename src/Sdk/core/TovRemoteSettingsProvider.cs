using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>The remote settings' readiness flags and events and their typed lookups with defaults.</summary>
public abstract class TovRemoteSettingsProvider
{
    private const string InitializationKey = "gmRemoteSettingsInitialization";

    /// <summary>Raised one physics step after settings became available (true) or were found missing (false).</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once when settings became available (true) or were found missing (false).</summary>
    public event Action<bool>? RemoteSettingsReceived;

    protected TovRemoteSettingsProvider()
    {
        Log = new TovLog("TovRemoteSettingsProvider", DebugLevels.Info);
    }

    public TovLog Log { get; }

    /// <summary>False until one physics step after the settings were first found available or missing; never cleared.</summary>
    public bool IsInitialized;

    /// <summary>Whether lookups may use the settings.</summary>
    public bool IsRemoteSettingsReceived;

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0f);

    public abstract bool GetBool(string key, bool defaultValue = false);

    public abstract string? GetString(string key, string? defaultValue = null);

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs the action now when initialized, otherwise once at the next <see cref="Initialized"/>, whatever its flag.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        void Once(bool isSuccess)
        {
            Initialized -= Once;
            action();
        }
        Initialized += Once;
    }

    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        TovEvents.Raise(RemoteSettingsReceived, isSuccess, Log, nameof(RemoteSettingsReceived));
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            IsInitialized = true;
            TovEvents.Raise(Initialized, isSuccess, Log, nameof(Initialized));
        }, InitializationKey, false);
    }
}
