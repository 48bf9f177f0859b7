using Bounceline.Engine.Platform;
using Bounceline.Engine.Routines;

namespace Tovra.Gm.Utils;

/// <summary>One SDK's connectivity monitor, behind <see cref="InternetConnectionController"/>.</summary>
internal sealed class InternetConnectionMonitor
{
    private readonly TovGmSdk _sdk;

    public InternetConnectionMonitor(TovGmSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>Raised with the new answer when it changes.</summary>
    public event Action<bool>? StatusChanged;

    /// <summary>Raised when the reading changes, with the answer as it was before the change.</summary>
    public event Action<bool>? ConnectionSourceChanged;

    public int PingTimeOutDuration = 100;

    private bool _hasConnection;
    private Reachability _internetReachability = Reachability.Unreachable;
    private bool _isInitialized;

    public readonly TovLog Log = new("InternetConnectionController", DebugLevels.Info);

    // one instance serves every poll, so the endless routine allocates nothing per second
    internal readonly WaitForSecondsRealtime PollInterval = new(1f);

    public bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (value == _hasConnection)
                return;
            _hasConnection = value;
            TovEvents.Raise(StatusChanged, value, Log, "StatusChanged");
        }
    }

    public Reachability InternetReachability
    {
        set
        {
            if (value == _internetReachability)
                return;
            _internetReachability = value;
            TovEvents.Raise(ConnectionSourceChanged, _hasConnection, Log, "ConnectionSourceChanged");
            HasConnection = value != Reachability.Unreachable;
        }
    }

    public void Initialize()
    {
        if (_isInitialized)
            return;
        _isInitialized = true;
        InternetReachability = ReadPlatform();
        CoroutineController.StartCoroutine(InternetConnectionController.CheckInternetConnectionRoutine(this));
    }

    /// <summary>Runs the action now when connected, else once, on the first change to connected.</summary>
    public void DoAfterConnectionAvailable(Action action)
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

    /// <summary>The engine's reading: an interface other than loopback up is the local network; forced offline is unreachable.</summary>
    internal Reachability ReadPlatform() => _sdk.Runtime is { } runtime ? From(runtime.Application.InternetReachability) : Reachability.Unreachable;

    internal static Reachability From(NetworkReachability reading) => reading switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => Reachability.Carrier,
        NetworkReachability.ReachableViaLocalAreaNetwork => Reachability.LocalNetwork,
        _ => Reachability.Unreachable,
    };
}
