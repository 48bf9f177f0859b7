using System.Diagnostics;
using System.Reflection;

namespace Bounceline.Engine.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>Network reachability as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Application facts (name, identifier, version, platform), the application's notifications
/// state, network reachability and opening a URL. Device facts are <see cref="IDeviceIdentity"/>'s.
/// </summary>
public sealed class ApplicationInfo
{
    private readonly List<string> _openedUrls = new();
    private readonly InterfaceReachability _interfaces = new();

    public ApplicationInfo()
    {
        var entry = Assembly.GetEntryAssembly()?.GetName();
        var version = entry?.Version;
        Version = version is null ? "1.0" : $"{version.Major}.{version.Minor}";
        ProductName = entry?.Name ?? "Game";
        Identifier = ProductName.ToLowerInvariant();
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
    }

    /// <summary>"major.minor".</summary>
    public string Version { get; set; }

    /// <summary>The package identifier; the game sets its own, the entry assembly's name is the fallback.</summary>
    public string Identifier { get; set; }

    /// <summary>The product's name; the game sets its own, the entry assembly's name is the fallback.</summary>
    public string ProductName { get; set; }

    public RuntimePlatform Platform { get; set; }

    public bool IsFocused { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool IsQuitting { get; internal set; }

    /// <summary>True once the game asked to quit; the host ends the loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Forces "not reachable" (the game's --offline option, or a test switch).</summary>
    public bool ForceOffline { get; set; }

    /// <summary>Replaces the reading of the network interfaces; for tests and the headless host.</summary>
    public Func<NetworkReachability>? ReachabilityProbe { get; set; }

    /// <summary>Reachable via the local network when an interface other than loopback is up.</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            if (ForceOffline)
                return NetworkReachability.NotReachable;
            if (ReachabilityProbe is { } probe)
                return probe();
            return _interfaces.Read();
        }
    }

    /// <summary>The run was started for testing (the game's --debug): the testing shortcuts answer all run long.</summary>
    public bool DebugRun { get; set; }

    /// <summary>The window's debug view is on; the window keeps this up to date.</summary>
    public bool DebugView { get; set; }

    /// <summary>
    /// Whether the keyboard's testing shortcuts (scene loads, stopping and knocking over the bots) answer:
    /// in a debug run or while the debug view is on. A player's keys (D also walks right) never reach them.
    /// </summary>
    public bool TestingShortcuts => DebugRun || DebugView;

    /// <summary>URLs the game asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>When false, URLs are only recorded (headless runs and tests).</summary>
    public bool LaunchUrls { get; set; }

    /// <summary>Opens an http or https URL with the system's opener; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        _openedUrls.Add(uri.AbsoluteUri);
        if (!LaunchUrls)
            return true;
        try
        {
            // the URL is one argument, never a shell command line
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
