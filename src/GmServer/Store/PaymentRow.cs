using System.Security.Cryptography;
using System.Text;

namespace Bounceline.GmServer.Store;

/// <summary>A stored purchase as the dashboard shows it: the receipt only as its hash.</summary>
public sealed record PaymentRow(DateTimeOffset ReceivedAt, long PlayerId, bool IsSubscription, string ReceiptHash, string? Price, string? Currency, bool UserInitiated)
{
    /// <summary>What the dashboard shows of a receipt: its SHA-256, in hex.</summary>
    public static string HashOf(string receipt) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(receipt)));
}
