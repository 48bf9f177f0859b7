using System.Security.Cryptography;
using System.Text;

namespace Bounceline.GmServer.Auth;

/// <summary>
/// A game's secret as the server keeps it: a random salt and the HMAC-SHA256 of the secret
/// under it. Secrets are long random keys, not passwords, so a fast keyed hash is enough and
/// keeps every request cheap; the comparison takes the same time whatever matches.
/// </summary>
public sealed class SecretHash
{
    private const int SaltBytes = 16;

    public byte[] Salt { get; }

    public byte[] Hash { get; }

    public SecretHash(byte[] salt, byte[] hash)
    {
        Salt = salt;
        Hash = hash;
    }

    public static SecretHash Create(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new SecretHash(salt, Compute(salt, secret));
    }

    public bool Matches(string secret) => CryptographicOperations.FixedTimeEquals(Compute(Salt, secret), Hash);

    /// <summary>Spends the time of a comparison, so an unknown game answers as slowly as a wrong secret.</summary>
    public static void CompareWithNothing(string secret) => Unknown.Matches(secret);

    private static readonly SecretHash Unknown = Create(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));

    private static byte[] Compute(byte[] salt, string secret)
    {
        Span<byte> buffer = stackalloc byte[256];
        var count = Encoding.UTF8.GetMaxByteCount(secret.Length);
        var bytes = count <= buffer.Length ? buffer : new byte[count];
        var written = Encoding.UTF8.GetBytes(secret, bytes);
        return HMACSHA256.HashData(salt, bytes[..written]);
    }
}
