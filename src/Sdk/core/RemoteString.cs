/*
 * Holds a text default until the received settings contain its key, then follows them.
 */
namespace Tovra.Gm;

/// <summary>A remote text.</summary>
public sealed class RemoteString : RemoteVariable<string>
{
    public RemoteString(string? remoteKey, string defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public override string ConvertToString() => Value ?? string.Empty;

    /// <summary>
    /// A null setting is stored as empty text, never as null.
    /// </summary>
    protected override void UpdateValue() => Value = Settings.GetString(RemoteKey!, string.Empty) ?? string.Empty;

    public static implicit operator string(RemoteString variable) => variable.Value;
}
