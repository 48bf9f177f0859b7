namespace Bounceline.GmServer.Store;

/// <summary>What a keyed progress upload did: added its steps, or found its key stored before and added nothing.</summary>
public sealed record KeyedProgressOutcome(bool Repeated);
