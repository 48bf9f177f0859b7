using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// A value bound to one remote key: the local default until the remote settings arrive, then
/// the settings' value, updated on every arrival.
/// </summary>
public abstract class RemoteVariable
{
    private readonly TovRemoteSettingsProvider? _provider;

    /// <summary>Raised after each update from the settings.</summary>
    public event Action? ValueUpdated;

    /// <summary>True once the value was taken from the settings.</summary>
    public bool IsUpdated;

    protected RemoteVariable(string? remoteKey)
    {
        _log = new TovLog("RemoteVariable", DebugLevels.Info);
        RemoteKey = remoteKey;
        if (!string.IsNullOrEmpty(remoteKey))
            _provider = TovGm.RemoteSettings;
    }

    protected string? RemoteKey { get; }

    protected readonly TovLog _log;

    /// <summary>Takes the settings' value now if they are there, then on every arrival; a variable without a key keeps its default.</summary>
    protected void Bind()
    {
        if (_provider is null)
            return;
        TryUpdateValue(false);
        _provider.RemoteSettingsReceived += TryUpdateValue;
    }

    /// <summary>Stops following the settings.</summary>
    public virtual void Release()
    {
        if (_provider is not null)
            _provider.RemoteSettingsReceived -= TryUpdateValue;
    }

    public override string ToString() => ConvertToString();

    public abstract string ConvertToString();

    protected abstract void UpdateValue();

    protected TovRemoteSettingsProvider Settings => _provider ?? TovGm.RemoteSettings;

    private void TryUpdateValue(bool isSuccess)
    {
        var provider = _provider!;
        if (!provider.IsRemoteSettingsReceived)
            return;
        if (!provider.HasKey(RemoteKey!))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in LumRemoteSettings.");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        TovEvents.Raise(ValueUpdated, _log, nameof(ValueUpdated));
    }

    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? string.Empty;
}
