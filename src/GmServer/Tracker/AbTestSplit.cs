namespace Bounceline.GmServer.Tracker;

/// <summary>Puts a player into one of a test's groups (1 to N), the same group every time, different splits for different tests.</summary>
public static class AbTestSplit
{
    public static int GroupOf(long playerId, int abTestId, int groups)
    {
        if (groups < 1)
            return 0;
        // SplitMix64's finaliser: neighbouring ids land in unrelated groups
        var x = unchecked((ulong)playerId * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)abTestId * 0xBF58476D1CE4E5B9UL);
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x % (ulong)groups) + 1;
    }
}
