using System.Collections;
using Bounceline.Engine.Platform;

namespace Tovra.Gm.Utils;

/// <summary>
/// The SDK's answer to whether the network can be reached, taken from the platform's
/// reachability reading at <see cref="Initialize"/>, one frame later and then once per second of
/// real time. No server is probed. The state belongs to the current SDK (<see cref="TovGmSdk.Current"/>).
/// </summary>
public static class InternetConnectionController
{
    private static InternetConnectionMonitor Monitor => TovGmSdk.Current.Connection;

    /// <summary>Raised with the new answer when it changes.</summary>
    public static event Action<bool>? StatusChanged
    {
        add => Monitor.StatusChanged += value;
        remove => Monitor.StatusChanged -= value;
    }

    /// <summary>Raised when the reading changes, with the answer as it was before the change.</summary>
    public static event Action<bool>? ConnectionSourceChanged
    {
        add => Monitor.ConnectionSourceChanged += value;
        remove => Monitor.ConnectionSourceChanged -= value;
    }

    public static int PingTimeOutDuration
    {
        get => Monitor.PingTimeOutDuration;
        set => Monitor.PingTimeOutDuration = value;
    }

    public static TovLog Log => Monitor.Log;

    public static bool HasConnection
    {
        get => Monitor.HasConnection;
        set => Monitor.HasConnection = value;
    }

    public static Reachability InternetReachability
    {
        set => Monitor.InternetReachability = value;
    }

    public static void Initialize() => Monitor.Initialize();

    /// <summary>Runs the action now when connected, else once, on the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action) => Monitor.DoAfterConnectionAvailable(action);

    // declared here so its scheduler key is named after this class
    internal static IEnumerator CheckInternetConnectionRoutine(InternetConnectionMonitor monitor)
    {
        while (true)
        {
            monitor.InternetReachability = monitor.ReadPlatform();
            yield return monitor.PollInterval;
        }
    }

    /// <summary>The engine's reading: an interface other than loopback up is the local network; forced offline is unreachable.</summary>
    internal static Reachability ReadPlatform() => Monitor.ReadPlatform();

    internal static Reachability From(NetworkReachability reading) => InternetConnectionMonitor.From(reading);
}
