namespace Bounceline.GmServer.Store;

/// <summary>How many entries were new and how many had been stored before under the same key.</summary>
public sealed record SessionEntriesOutcome(int Added, int Repeated);
