namespace Bounceline.GmServer.Store;

/// <summary>One day (UTC): players seen, new installs, seconds of play from session entries, and payments.</summary>
public sealed record DailyActivity(DateOnly Day, long ActivePlayers, long Installs, long PlaySeconds, long Payments);
