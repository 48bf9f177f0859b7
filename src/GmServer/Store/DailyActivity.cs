namespace Bounceline.GmServer.Store;

/// <summary>One day (UTC): players seen, new installs, and seconds of play from session entries.</summary>
public sealed record DailyActivity(DateOnly Day, long ActivePlayers, long Installs, long PlaySeconds);
