namespace Bounceline.GmServer.Store;

/// <summary>One progress step across players: attempts, wins, players and the median seconds of an attempt.</summary>
public sealed record LevelFunnelRow(string StepName, long Attempts, long Wins, long Players, double MedianSeconds)
{
    public double WinRate => Attempts == 0 ? 0 : (double)Wins / Attempts;
}
