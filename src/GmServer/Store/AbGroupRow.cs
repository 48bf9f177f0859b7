namespace Bounceline.GmServer.Store;

/// <summary>Players in one group of an A/B test, as assigned and as the clients reported back.</summary>
public sealed record AbGroupRow(int AbTestId, int AbTestGroup, long AssignedPlayers, long ReportedPlayers);
