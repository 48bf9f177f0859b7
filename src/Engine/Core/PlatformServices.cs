using Bounceline.Engine.Logging;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;

namespace Bounceline.Engine.Core;

/// <summary>
/// The services a game builds once for either host: its data folder, log, preferences,
/// application facts (with reachability and the URL opener), HTTP transport and device facts.
/// The host adds its own clock, input, randomness and screen. The builder owns and disposes them.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>Where screenshots and other files go; null when the game keeps none.</summary>
    public string? DataDir { get; init; }

    public required PlatformLog Log { get; init; }

    public required IPreferences Prefs { get; init; }

    public required ApplicationInfo Application { get; init; }

    public IHttpTransport Http { get; init; } = new UnreachableTransport();

    public IDeviceIdentity Device { get; init; } = new DeviceIdentity();

    public IAdvertisingIdSource AdvertisingIds { get; init; } = new NoAdvertisingId();

    /// <summary>The runtime's services: these with the host's clock, input, randomness and screen.</summary>
    public RuntimeServices ToRuntimeServices(Timing.EngineClock clock, Input.InputState input, Randomness.EngineRandom random, ScreenInfo screen) => new()
    {
        Clock = clock,
        Input = input,
        Random = random,
        Screen = screen,
        Log = Log,
        Prefs = Prefs,
        Application = Application,
        Http = Http,
        Device = Device,
        AdvertisingIds = AdvertisingIds,
    };
}
