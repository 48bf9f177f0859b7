namespace Bounceline.GmServer.Store;

/// <summary>A stored purchase as the dashboard shows it: the receipt only as its hash.</summary>
public sealed record PaymentRow(DateTimeOffset ReceivedAt, long PlayerId, bool IsSubscription, string ReceiptHash, string? Price, string? Currency, bool UserInitiated);
