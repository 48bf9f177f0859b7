namespace Bounceline.GmServer.Store;

/// <summary>
/// One UTC day of players: active players (DAU), new players, sessions (runs of the game, one
/// per initialize) with their median length and total seconds, and the distinct players of the
/// 7 and 30 days ending that day (WAU, MAU).
/// </summary>
public sealed record DailyFigures(
    DateOnly Day,
    long ActivePlayers,
    long NewPlayers,
    long Sessions,
    double MedianSessionSeconds,
    long PlaySeconds,
    long WeeklyActivePlayers,
    long MonthlyActivePlayers);

/// <summary>An install cohort: the players first seen on <see cref="Cohort"/>, and how many of them were active on day N after it (N = 1 to 30).</summary>
public sealed record RetentionCohort(DateOnly Cohort, long Players, IReadOnlyDictionary<int, long> ActiveOnDay);

/// <summary>
/// One progress step across players: who reached it (reported any attempt), who won it, the
/// attempts and wins, and the median seconds of an attempt. <see cref="Level"/> is the level
/// number of an "L" step, null for any other step.
/// </summary>
public sealed record FunnelStep(string StepName, int? Level, long PlayersReached, long PlayersWon, long Attempts, long Wins, double MedianSeconds);

/// <summary>
/// One A/B group's players: how many, how many could be and were active on day 1 and day 7
/// after install, and the sums (and sums of squares) of play seconds and furthest level reached
/// per player, for means and their intervals.
/// </summary>
public sealed record AbGroupFigures(
    int Group,
    long Players,
    long Day1Eligible,
    long Day1Active,
    long Day7Eligible,
    long Day7Active,
    double SumSeconds,
    double SumSquaredSeconds,
    double SumLevel,
    double SumSquaredLevel);

/// <summary>A saved version of a game's remote settings: when, by whom ("local" or the admin token's holder), and the JSON.</summary>
public sealed record SettingsVersion(int Version, DateTimeOffset SavedAt, string Author, string RemoteSettings);

/// <summary>What one device model's quality reports settled on: how many reports chose each quality setting, and their final frame rates in steps of 5 fps (the key is the step's lowest value).</summary>
public sealed record DeviceQualityDistribution(string DeviceModel, long Reports, IReadOnlyDictionary<int, long> QualitySettings, IReadOnlyDictionary<int, long> FinalFps);
