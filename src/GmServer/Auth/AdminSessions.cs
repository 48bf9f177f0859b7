using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Bounceline.GmServer.Auth;

/// <summary>
/// Who may open the dashboard: with an admin token set, a browser signs in once with it and
/// gets a random session id (kept in memory, never the token itself); scripts may send the
/// token as a bearer header.
/// </summary>
public sealed class AdminSessions(string? adminToken, TimeProvider clock)
{
    public const string CookieName = "gm_admin";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    private readonly byte[]? _tokenHash = adminToken is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));
    private readonly ConcurrentDictionary<string, DateTimeOffset> _sessions = new(StringComparer.Ordinal);

    public bool IsRequired => _tokenHash is not null;

    public bool CheckToken(string? candidate) =>
        _tokenHash is not null && candidate is not null
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), _tokenHash);

    public string Open()
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _sessions[id] = clock.GetUtcNow() + Lifetime;
        foreach (var (key, expiry) in _sessions)
        {
            if (expiry < clock.GetUtcNow())
                _sessions.TryRemove(key, out _);
        }
        return id;
    }

    public bool IsOpen(string? sessionId) =>
        sessionId is not null && _sessions.TryGetValue(sessionId, out var expiry) && expiry > clock.GetUtcNow();

    public void Close(string? sessionId)
    {
        if (sessionId is not null)
            _sessions.TryRemove(sessionId, out _);
    }
}
