using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Bench;

/// <summary>How long and how hard the load runs, and what it must reach.</summary>
public sealed record LoadSettings(
    int Clients = 128,
    double Seconds = 30,
    double WarmupSeconds = 3,
    double GoalRequestsPerSecond = 5000,
    double GoalP99Milliseconds = 20,
    string? PostgresConnectionString = null,
    int Nodes = 1,
    bool Pin = false,
    PinLayout? Layout = null,
    bool Analyze = true,
    int? Writers = null,
    double OpenSeconds = 10,
    IReadOnlyList<int>? OpenRates = null,
    Func<IGmStore, IGmStore>? WrapStore = null)
{
    /// <summary>The fixed rates of the open loop, requests per second, each run after the closed loop.</summary>
    public IReadOnlyList<int> Rates => OpenRates ?? [5000, 10000];

    /// <summary>The cores of the pinned layout: the given ones, or those of a 15-core machine.</summary>
    public PinLayout Cores => Layout ?? PinLayout.Default;
}
