namespace Tovra.Gm;

/// <summary>Device facts as the platform gives them to the current SDK.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => TovGmSdk.Current.Device.OperatingSystem;

    public static string GetDeviceModel() => TovGmSdk.Current.Device.Model;

    /// <summary>The platform's id of this device: the same on every run, never the raw machine id.</summary>
    public static string GetDeviceUniqueId() => TovGmSdk.Current.Device.UniqueId;

    /// <summary>The system language's English name.</summary>
    public static string GetSystemLanguage() => TovGmSdk.Current.Device.SystemLanguage;
}
