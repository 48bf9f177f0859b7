namespace Bounceline.GmServer.Store;

/// <summary>What an installation tells about itself when it initializes.</summary>
public sealed record DeviceFacts(
    string DeviceId,
    int Platform,
    int Environment,
    int UserAge,
    string Language,
    string DeviceModel,
    string DeviceOs,
    string ClientVersion,
    string? AdvertiserId,
    string? RefSource,
    string? AdjustId);
