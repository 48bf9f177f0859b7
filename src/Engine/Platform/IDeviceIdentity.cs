namespace Bounceline.Engine.Platform;

/// <summary>What the platform tells about the device the game runs on.</summary>
public interface IDeviceIdentity
{
    /// <summary>An id that stays the same for every run on this device.</summary>
    string UniqueId { get; }

    string Model { get; }

    /// <summary>The operating system's description.</summary>
    string OperatingSystem { get; }

    /// <summary>The system language's English name, such as "English".</summary>
    string SystemLanguage { get; }
}
