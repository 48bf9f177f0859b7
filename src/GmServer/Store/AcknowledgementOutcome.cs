namespace Bounceline.GmServer.Store;

/// <summary>Keys newly acknowledged, acknowledged before, and not known at all.</summary>
public sealed record AcknowledgementOutcome(int Acknowledged, int Repeated, int Unknown);
