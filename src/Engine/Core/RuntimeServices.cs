using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;

namespace Bounceline.Engine.Core;

/// <summary>The platform services a runtime is built on; hosts choose them.</summary>
public sealed class RuntimeServices
{
    public EngineClock Clock { get; init; } = new();
    public InputState Input { get; init; } = new();
    public EngineRandom Random { get; init; } = new();
    public IPreferences Prefs { get; init; } = new MemoryPreferences();
    public PlatformLog Log { get; init; } = PlatformLog.Capturing();
    public ScreenInfo Screen { get; init; } = new();
    public ApplicationInfo Application { get; init; } = new();

    /// <summary>Form posts; a host without network answers every post with no response.</summary>
    public IHttpTransport Http { get; init; } = new UnreachableTransport();

    public IDeviceIdentity Device { get; init; } = new DeviceIdentity();

    public IAdvertisingIdSource AdvertisingIds { get; init; } = new NoAdvertisingId();
}
