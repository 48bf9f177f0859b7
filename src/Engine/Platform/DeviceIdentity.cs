namespace Bounceline.Engine.Platform;

/// <summary>Device facts given as values; the headless host's and the tests' identity.</summary>
public sealed class DeviceIdentity : IDeviceIdentity
{
    public string UniqueId { get; init; } = "headless-device";

    public string Model { get; init; } = "PC";

    public string OperatingSystem { get; init; } = "Headless";

    public string SystemLanguage { get; init; } = "English";
}
