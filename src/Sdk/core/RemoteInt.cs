/*
 * Holds an integer default until the base class finds its key in the received settings.
 */
using System.Globalization;

namespace Tovra.Gm;

/// <summary>A remote signed 32-bit integer.</summary>
public sealed class RemoteInt : RemoteVariable<int>
{
    public RemoteInt(string? remoteKey, int defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Can run inside the base constructor, when settings have already arrived.
    /// </summary>
    protected override void UpdateValue() => Value = Settings.GetInt(RemoteKey!, 0);

    public static implicit operator int(RemoteInt variable) => variable.Value;
}
