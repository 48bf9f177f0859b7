namespace Bounceline.Engine.Platform;

/// <summary>The desktop has no advertising id: every request answers the all-zero id with tracking off.</summary>
public sealed class NoAdvertisingId : IAdvertisingIdSource
{
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";

    public Task<AdvertisingIdAnswer> RequestAsync() => Task.FromResult(new AdvertisingIdAnswer(ZeroId, false, string.Empty));
}
