using System.Globalization;

namespace Tovra.Gm;

/// <summary>A remote 32-bit float.</summary>
public sealed class RemoteFloat : RemoteVariable<float>
{
    public RemoteFloat(string? remoteKey, float defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    /// <summary>The number in the device's number format.</summary>
    public override string ConvertToString() => Value.ToString(CultureInfo.CurrentCulture);

    protected override void UpdateValue() => Value = Settings.GetFloat(RemoteKey!, 0f);

    public static implicit operator float(RemoteFloat variable) => variable.Value;
}
