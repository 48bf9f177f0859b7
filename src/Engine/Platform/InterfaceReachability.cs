using System.Collections.Concurrent;
using System.Net.NetworkInformation;

namespace Bounceline.Engine.Platform;

/// <summary>
/// Reachability read off the network interfaces. Listing the interfaces costs tens of kilobytes
/// on Linux, and the SDK asks once a second, so the reading is kept until the system reports an
/// address or availability change, and read afresh every <see cref="RefreshEvery"/> asks in
/// case a change went unreported. That refresh can run on a background thread, so the asking thread
/// (the frame) pays nothing for it and goes on with the kept reading until the new one is in. The
/// thread is one of the process's own, parked between refreshes: the thread pool retires its idle
/// workers after some 20 s, and a 30 s refresh queued there made the frame that asked start a new one.
/// </summary>
public sealed class InterfaceReachability
{
    /// <summary>Asks answered from the kept reading before it is read afresh regardless.</summary>
    public const int RefreshEvery = 30;

    // bumped from the system's notification thread; each reader compares it with the one it read at
    private static int _changes;
    private static readonly bool Notified = Subscribe();

    private readonly Func<NetworkReachability> _read;
    private readonly bool _refreshInBackground;
    // written by a background refresh too
    private int _reading;
    private int _refreshing;
    private int _readAtChange = -1;
    private int _asksLeft;

    public InterfaceReachability()
        : this(ReadInterfaces, refreshInBackground: true)
    {
    }

    /// <summary>With a reader of its own (tests); <paramref name="refreshInBackground"/> runs the periodic refresh on the thread pool.</summary>
    public InterfaceReachability(Func<NetworkReachability> read, bool refreshInBackground = false)
    {
        _read = read;
        _refreshInBackground = refreshInBackground;
    }

    /// <summary>Whether the system tells of network changes here; without it every ask reads afresh.</summary>
    public static bool ChangesAreNotified => Notified;

    /// <summary>Tells every reader that the network changed (what the system's notification does).</summary>
    public static void NoteChange() => Interlocked.Increment(ref _changes);

    public NetworkReachability Read()
    {
        var changes = Volatile.Read(ref _changes);
        if (!Notified || changes != _readAtChange)
        {
            // the first ask, or a change the system told of: read now
            Volatile.Write(ref _reading, (int)_read());
            _readAtChange = changes;
            _asksLeft = RefreshEvery;
        }
        else if (--_asksLeft <= 0)
        {
            _asksLeft = RefreshEvery;
            if (!_refreshInBackground)
                Volatile.Write(ref _reading, (int)_read());
            else if (Interlocked.Exchange(ref _refreshing, 1) == 0)
                Refresher.Queue(this);
        }
        return (NetworkReachability)Volatile.Read(ref _reading);
    }

    /// <summary>A background refresh is queued or running.</summary>
    internal bool Refreshing => Volatile.Read(ref _refreshing) != 0;

    private void Refresh()
    {
        try
        {
            Volatile.Write(ref _reading, (int)_read());
        }
        finally
        {
            Volatile.Write(ref _refreshing, 0);
        }
    }

    /// <summary>The background refreshes' thread, started on the first one and parked between them.</summary>
    private static class Refresher
    {
        private static readonly ConcurrentQueue<InterfaceReachability> Pending = new();
        private static readonly SemaphoreSlim Wake = new(0);
        private static readonly Lazy<Thread> Thread = new(Start);

        public static void Queue(InterfaceReachability reader)
        {
            Pending.Enqueue(reader);
            _ = Thread.Value;
            Wake.Release();
        }

        private static Thread Start()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "Network interfaces" };
            thread.Start();
            return thread;
        }

        private static void Run()
        {
            while (true)
            {
                Wake.Wait();
                while (Pending.TryDequeue(out var reader))
                    reader.Refresh();
            }
        }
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
