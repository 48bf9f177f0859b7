namespace Bounceline.GmServer.Bench;

/// <summary>How long and how hard the load runs, and what it must reach.</summary>
public sealed record LoadSettings(
    int Clients = 64,
    double Seconds = 30,
    double WarmupSeconds = 3,
    double GoalRequestsPerSecond = 5000,
    double GoalP99Milliseconds = 20,
    string? PostgresConnectionString = null,
    int Nodes = 1);
