using System.Security.Cryptography;
using System.Text;

namespace Tovra.Gm;

/// <summary>
/// What a log line may say about a secret (a store receipt, a push token): its length and the
/// first 8 hex digits of its SHA-256, enough to tell two apart without giving either away.
/// </summary>
internal static class TovGmLogDigest
{
    public static string Of(string? secret)
    {
        if (secret is null)
            return "none";
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(secret), hash);
        return secret.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars, sha256 "
            + Convert.ToHexStringLower(hash[..4]);
    }
}
