namespace Bounceline.GmServer.Store;

/// <summary>A session report of the older kind: seconds and the ads watched.</summary>
public sealed record LegacySession(int Duration, int RewardedWatched, int InterstitialWatched, int BannerWatched);
