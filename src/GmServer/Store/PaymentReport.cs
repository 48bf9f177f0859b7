namespace Bounceline.GmServer.Store;

/// <summary>A purchase as the client reports it.</summary>
public sealed record PaymentReport(bool IsSubscription, string Receipt, string? Price, string? Currency, bool UserInitiated);
