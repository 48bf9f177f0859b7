namespace Bounceline.GmServer.Store;

/// <summary>The player of an installation, and whether this initialize made it.</summary>
public sealed record PlayerRegistration(long PlayerId, bool IsNew);
