using System.Runtime.CompilerServices;
using Bounceline.Engine.Core;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// One SDK: everything the static API (<see cref="TovGm"/>, the scheduler, the connectivity
/// monitor, the logger switch, the single-instance components) keeps, built over one runtime's
/// services. Each runtime has its own; the static API forwards to the one of the runtime current
/// on the calling thread. The game installs it with its options before the first scene; a test
/// gets a fresh one per host and disposes it with the host.
/// </summary>
public sealed class TovGmSdk : IDisposable
{
    private static readonly ConditionalWeakTable<Runtime, TovGmSdk> Bound = new();
    private static readonly Lazy<PlatformLog> DetachedLog = new(static () => new PlatformLog(console: true));

    // where no engine runs on the thread: nothing is scheduled, lines go to the console
    [ThreadStatic]
    private static TovGmSdk? _detached;

    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, Component> _singletons = new();
    private readonly IPreferences? _prefs;
    private readonly EngineClock? _clock;
    private CoroutineScheduler? _scheduler;
    private InternetConnectionMonitor? _connection;
    private TovGmState? _gm;

    private TovGmSdk(Runtime? runtime, TovGmSdkOptions options)
    {
        Runtime = runtime;
        Options = options;
        if (runtime is null)
        {
            _prefs = new MemoryPreferences();
            _clock = new EngineClock();
        }
    }

    /// <summary>The SDK of the runtime current on this thread; a detached one where no engine runs.</summary>
    public static TovGmSdk Current => Runtime.Current is { } runtime ? For(runtime) : _detached ??= new TovGmSdk(null, new TovGmSdkOptions());

    /// <summary>The runtime's SDK, made with empty options on first use if none was installed.</summary>
    public static TovGmSdk For(Runtime runtime) => Bound.GetValue(runtime, static r => new TovGmSdk(r, new TovGmSdkOptions()));

    /// <summary>Makes a fresh SDK for the runtime with these options; one there already is disposed first.</summary>
    public static TovGmSdk Install(Runtime runtime, TovGmSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (Bound.TryGetValue(runtime, out var old))
            old.Dispose();
        var sdk = new TovGmSdk(runtime, options);
        Bound.AddOrUpdate(runtime, sdk);
        return sdk;
    }

    /// <summary>The engine this SDK runs on; null for the detached one.</summary>
    public Runtime? Runtime { get; }

    public TovGmSdkOptions Options { get; }

    public bool IsDisposed { get; private set; }

    public PlatformLog Log => Runtime?.Log ?? DetachedLog.Value;

    public IPreferences Prefs => Runtime?.Prefs ?? _prefs!;

    public EngineClock Clock => Runtime?.Time ?? _clock!;

    public IHttpTransport Http => Runtime?.Http ?? DetachedHttp;

    public IDeviceIdentity Device => Runtime?.Device ?? DetachedDevice;

    public IAdvertisingIdSource AdvertisingIds => Runtime?.AdvertisingIds ?? DetachedAdvertisingIds;

    public ApplicationInfo Application => Runtime?.Application ?? DetachedApplication;

    /// <summary>The loggers' switch (<see cref="TovLog.IsDebugModeOn"/>).</summary>
    public bool IsDebugModeOn { get; set; }

    internal CoroutineScheduler Scheduler => _scheduler ??= new CoroutineScheduler(this);

    internal InternetConnectionMonitor Connection => _connection ??= new InternetConnectionMonitor(this);

    internal TovGmState Gm => _gm ??= new TovGmState(this);

    /// <summary>
    /// The SDK's one instance of a service kept behind a static API, made on first use. Static
    /// classes keep their state here instead of in static fields, so each SDK has its own.
    /// </summary>
    public T Service<T>(Func<TovGmSdk, T> create)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing))
            return (T)existing;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    internal Component? GetSingleton(Type type) => _singletons.GetValueOrDefault(type);

    internal void SetSingleton(Type type, Component? instance)
    {
        if (instance is null)
            _singletons.Remove(type);
        else
            _singletons[type] = instance;
    }

    /// <summary>Stops this SDK's routines and unbinds it from its runtime; the next use there makes a fresh one.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        _scheduler?.StopAll();
        if (Runtime is { } runtime && Bound.TryGetValue(runtime, out var bound) && ReferenceEquals(bound, this))
            Bound.Remove(runtime);
        foreach (var service in _services.Values)
            (service as IDisposable)?.Dispose();
    }

    private static readonly IHttpTransport DetachedHttp = new UnreachableTransport();
    private static readonly IDeviceIdentity DetachedDevice = new DeviceIdentity();
    private static readonly IAdvertisingIdSource DetachedAdvertisingIds = new NoAdvertisingId();
    private static readonly ApplicationInfo DetachedApplication = new() { ForceOffline = true };
}
