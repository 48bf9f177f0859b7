namespace Bounceline.GmServer.Tests;

/// <summary>A clock the test moves by hand, for what the server files by day.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
