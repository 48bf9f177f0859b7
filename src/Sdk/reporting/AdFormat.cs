namespace Tovra.Gm;

/// <summary>The kinds of ad a game reports as watched.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
