namespace Bounceline.Engine.Platform;

/// <summary>The platform's answer to an advertising id request.</summary>
public readonly record struct AdvertisingIdAnswer(string AdvertisingId, bool TrackingEnabled, string Error);

/// <summary>The platform's asynchronous advertising id request.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Asks for the id; the answer may come on any thread, callers move it to the main thread.</summary>
    Task<AdvertisingIdAnswer> RequestAsync();
}
