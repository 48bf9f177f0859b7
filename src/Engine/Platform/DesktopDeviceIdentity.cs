using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Bounceline.Engine.Platform;

/// <summary>
/// The desktop's device facts. The id is a keyed hash of the operating system's machine id, so
/// it is the same on every run but does not give the raw machine id away; where the system has
/// none it is a new random id (the SDK keeps the first one it saw).
/// </summary>
public sealed class DesktopDeviceIdentity : IDeviceIdentity
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private readonly string _applicationIdentifier;
    private readonly Func<string?> _machineId;
    private Facts? _facts;

    /// <summary>
    /// Starts reading the facts on the thread pool: the hash loads the cryptography library and the
    /// language the globalization data, which would hold the game's first frame up. A property read
    /// before they are in reads them itself; the first set read is the one every reader gets.
    /// </summary>
    public DesktopDeviceIdentity(string applicationIdentifier, Func<string?>? machineId = null)
    {
        _applicationIdentifier = applicationIdentifier;
        _machineId = machineId ?? ReadMachineId;
        Reading = Task.Run(() => Known);
    }

    /// <summary>The background read; done once it has read the facts, or found them read.</summary>
    internal Task Reading { get; }

    public string UniqueId => Known.UniqueId;

    public string Model => Known.Model;

    public string OperatingSystem => Known.OperatingSystem;

    /// <summary>The system's language: the process's default culture, whichever thread asks.</summary>
    public string SystemLanguage => Known.SystemLanguage;

    private sealed record Facts(string UniqueId, string Model, string OperatingSystem, string SystemLanguage);

    private Facts Known => Volatile.Read(ref _facts) ?? Publish();

    private Facts Publish()
    {
        var read = new Facts(DeviceIdFor(_applicationIdentifier, _machineId()), ReadDeviceModel(), RuntimeInformation.OSDescription,
            LanguageName(CultureInfo.CurrentUICulture));
        return Interlocked.CompareExchange(ref _facts, read, null) ?? read;
    }

    /// <summary>Hex HMAC-SHA256 of the machine id keyed with the application identifier, or a new GUID without one.</summary>
    public static string DeviceIdFor(string applicationIdentifier, string? machineId)
    {
        if (string.IsNullOrWhiteSpace(machineId))
            return Guid.NewGuid().ToString();
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(applicationIdentifier), Encoding.UTF8.GetBytes(machineId.Trim()));
        return Convert.ToHexStringLower(hash);
    }

    private static string? ReadMachineId()
    {
        try
        {
            if (System.OperatingSystem.IsWindows())
                return Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string;
            foreach (var file in MachineIdFiles)
            {
                if (File.Exists(file))
                {
                    var id = File.ReadAllText(file).Trim();
                    if (id.Length > 0)
                        return id;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
        }
        return null;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (System.OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var model = File.ReadAllText(dmi).Trim();
                if (model.Length > 0)
                    return model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "PC";
    }

    /// <summary>The English name of the culture's language, without region: "English", "German".</summary>
    public static string LanguageName(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture))
            culture = culture.Parent;
        if (Equals(culture, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.EnglishName))
            return "English";
        var name = culture.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }
}
