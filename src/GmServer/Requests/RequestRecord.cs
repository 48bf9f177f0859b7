using Bounceline.GmServer.Faults;

namespace Bounceline.GmServer.Requests;

/// <summary>One tracker request as the recent-requests page lists it.</summary>
public sealed record RequestRecord(
    DateTimeOffset At,
    string Endpoint,
    int? GameId,
    int StatusCode,
    int? ReturnCode,
    FaultKind Fault,
    double Milliseconds,
    string? Reason,
    int Added = 0);
