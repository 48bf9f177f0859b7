namespace Bounceline.GmServer.Store;

/// <summary>A merged progress step: how often a step ended with a status, and the seconds it took.</summary>
public sealed record ProgressStep(string StepName, int Count, int Duration, int Status);
