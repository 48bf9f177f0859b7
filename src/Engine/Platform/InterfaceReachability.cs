using System.Net.NetworkInformation;

namespace Bounceline.Engine.Platform;

/// <summary>
/// Reachability read off the network interfaces. Listing the interfaces costs tens of kilobytes
/// on Linux, and the SDK asks once a second, so the reading is kept until the system reports an
/// address or availability change, and read afresh every <see cref="RefreshEvery"/> asks in
/// case a change went unreported.
/// </summary>
public sealed class InterfaceReachability
{
    /// <summary>Asks answered from the kept reading before it is read afresh regardless.</summary>
    public const int RefreshEvery = 30;

    // bumped from the system's notification thread; each reader compares it with the one it read at
    private static int _changes;
    private static readonly bool Notified = Subscribe();

    private readonly Func<NetworkReachability> _read;
    private NetworkReachability _reading;
    private int _readAtChange = -1;
    private int _asksLeft;

    public InterfaceReachability()
        : this(ReadInterfaces)
    {
    }

    /// <summary>With a reader of its own (tests).</summary>
    public InterfaceReachability(Func<NetworkReachability> read) => _read = read;

    /// <summary>Whether the system tells of network changes here; without it every ask reads afresh.</summary>
    public static bool ChangesAreNotified => Notified;

    /// <summary>Tells every reader that the network changed (what the system's notification does).</summary>
    public static void NoteChange() => Interlocked.Increment(ref _changes);

    public NetworkReachability Read()
    {
        var changes = Volatile.Read(ref _changes);
        if (!Notified || changes != _readAtChange || --_asksLeft <= 0)
        {
            _reading = _read();
            _readAtChange = changes;
            _asksLeft = RefreshEvery;
        }
        return _reading;
    }

    private static bool Subscribe()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => NoteChange();
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => NoteChange();
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            return false;
        }
    }

    private static NetworkReachability ReadInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}
