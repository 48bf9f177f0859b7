using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Routines;

namespace Tovra.Gm.Utils;

/// <summary>
/// The process-wide answer to whether the network can be reached, taken from the platform's
/// reachability reading at <see cref="Initialize"/>, one frame later and then once per second of
/// real time. No server is probed.
/// </summary>
public static class InternetConnectionController
{
    /// <summary>Raised with the new answer when it changes.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>Raised when the reading changes, with the answer as it was before the change.</summary>
    public static event Action<bool>? ConnectionSourceChanged;

    public static int PingTimeOutDuration = 100;

    private static bool _hasConnection;
    private static Reachability _internetReachability = Reachability.Unreachable;
    private static bool _isInitialized;

    public static readonly TovLog Log = new("InternetConnectionController", DebugLevels.Info);

    // one instance serves every poll, so the endless routine allocates nothing per second
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (value == _hasConnection)
                return;
            _hasConnection = value;
            Raise(StatusChanged, value);
        }
    }

    public static Reachability InternetReachability
    {
        set
        {
            if (value == _internetReachability)
                return;
            _internetReachability = value;
            Raise(ConnectionSourceChanged, _hasConnection);
            HasConnection = value != Reachability.Unreachable;
        }
    }

    public static void Initialize()
    {
        if (_isInitialized)
            return;
        _isInitialized = true;
        InternetReachability = ReadPlatform();
        CoroutineController.StartCoroutine(CheckInternetConnectionRoutine());
    }

    /// <summary>Runs the action now when connected, else once, on the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (action is null)
        {
            Log.Error("DoAfterConnectionAvailable needs an action.");
            return;
        }
        if (_hasConnection)
        {
            action();
            return;
        }
        void OnStatusChanged(bool connected)
        {
            if (!connected)
                return;
            // off first: an action that throws must still run only once
            StatusChanged -= OnStatusChanged;
            action();
        }
        StatusChanged += OnStatusChanged;
    }

    /// <summary>Each handler in order; one that fails is logged and neither stops the others nor the poll.</summary>
    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(value);
            }
            catch (Exception e)
            {
                Log.Error("A connection change handler failed: " + e);
            }
        }
    }

    private static IEnumerator CheckInternetConnectionRoutine()
    {
        while (true)
        {
            InternetReachability = ReadPlatform();
            yield return PollInterval;
        }
    }

    /// <summary>The engine's reading: an interface other than loopback up is the local network; forced offline is unreachable.</summary>
    internal static Reachability ReadPlatform() => Runtime.Current is { } runtime ? From(runtime.Application.InternetReachability) : Reachability.Unreachable;

    internal static Reachability From(NetworkReachability reading) => reading switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => Reachability.Carrier,
        NetworkReachability.ReachableViaLocalAreaNetwork => Reachability.LocalNetwork,
        _ => Reachability.Unreachable,
    };

    /// <summary>Back to the state of a fresh process; for tests, which share this static state.</summary>
    internal static void ResetForTests()
    {
        StatusChanged = null;
        ConnectionSourceChanged = null;
        PingTimeOutDuration = 100;
        _hasConnection = false;
        _internetReachability = Reachability.Unreachable;
        _isInitialized = false;
    }
}
