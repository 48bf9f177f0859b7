/*
 * Holds a boolean default until the base class finds its key in the received settings.
 */
namespace Tovra.Gm;

/// <summary>A remote boolean.</summary>
public sealed class RemoteBool : RemoteVariable<bool>
{
    public RemoteBool(string? remoteKey, bool defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public override string ConvertToString() => Value ? "True" : "False";

    /// <summary>
    /// Reached only with a non-empty key that the settings hold.
    /// </summary>
    protected override void UpdateValue() => Value = Settings.GetBool(RemoteKey!, false);

    public static implicit operator bool(RemoteBool variable) => variable.Value;
}
