namespace Tovra.Gm;

/// <summary>
/// The SDK's static facade. This first piece holds only the progress tracker the match talks to;
/// initialization, configuration and the other services join it later.
/// </summary>
public static class TovGm
{
    /// <summary>The level progress tracker.</summary>
    public static TovGmPlayerProgress PlayerProgress { get; private set; } = new();

    /// <summary>Puts the facade back to its start state; the facade is process-wide, so tests need a clean copy.</summary>
    public static void ResetForTests() => PlayerProgress = new TovGmPlayerProgress();
}
