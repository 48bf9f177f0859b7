using System.Net;
using System.Net.Sockets;

namespace Bounceline.GmServer.Auth;

/// <summary>
/// Slows down guessing the admin token: after a wrong token a client address must wait before its
/// next try, twice as long after each further wrong one (up to <see cref="LongestWait"/>); the
/// right token clears its count. IPv6 clients count per /64 network, the least a host is given.
/// </summary>
public sealed class SignInThrottle(TimeProvider clock)
{
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);

    /// <summary>An address with no wrong token for this long starts afresh.</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(30);

    /// <summary>Repeated wrong tokens are logged once in this time, with their count.</summary>
    public static readonly TimeSpan LogInterval = TimeSpan.FromMinutes(1);

    /// <summary>Addresses tracked one by one; beyond them, new addresses share one count.</summary>
    public const int MaxTracked = 10_000;

    private const string SharedKey = "*";

    private readonly Dictionary<string, Failures> _failures = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private DateTimeOffset _lastLogged = DateTimeOffset.MinValue;
    private int _unlogged;

    private sealed record Failures(int Count, DateTimeOffset Last, DateTimeOffset NextTry);

    /// <summary>How long <paramref name="client"/> must still wait before its token is looked at; zero when it may try now.</summary>
    public TimeSpan WaitLeft(IPAddress? client)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            // an address not tracked by itself while the table is full is counted under the shared key
            var found = _failures.TryGetValue(KeyOf(client), out var failures)
                || (_failures.Count >= MaxTracked && _failures.TryGetValue(SharedKey, out failures));
            return found && failures!.NextTry > now ? failures.NextTry - now : TimeSpan.Zero;
        }
    }

    /// <summary>
    /// Counts a wrong token from <paramref name="client"/>. Returns the number of wrong tokens to
    /// log now (this one and those since the last line), or 0 while a line was written within
    /// <see cref="LogInterval"/>.
    /// </summary>
    public int Failed(IPAddress? client)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            var key = KeyOf(client);
            if (!_failures.ContainsKey(key) && _failures.Count >= MaxTracked)
            {
                Forget(now);
                if (_failures.Count >= MaxTracked)
                    key = SharedKey;
            }
            var count = _failures.TryGetValue(key, out var before) && now - before.Last < ForgetAfter ? before.Count + 1 : 1;
            _failures[key] = new Failures(count, now, now + WaitAfter(count));
            _unlogged++;
            if (now - _lastLogged < LogInterval)
                return 0;
            _lastLogged = now;
            var logged = _unlogged;
            _unlogged = 0;
            return logged;
        }
    }

    /// <summary>The right token: the address starts afresh.</summary>
    public void Succeeded(IPAddress? client)
    {
        lock (_lock)
            _failures.Remove(KeyOf(client));
    }

    /// <summary>The wait after the <paramref name="count"/>th wrong token in a row.</summary>
    public static TimeSpan WaitAfter(int count) =>
        count >= 20 ? LongestWait : TimeSpan.FromTicks(Math.Min(LongestWait.Ticks, FirstWait.Ticks << (count - 1)));

    private void Forget(DateTimeOffset now)
    {
        foreach (var (key, failures) in _failures)
        {
            if (now - failures.Last >= ForgetAfter)
                _failures.Remove(key);
        }
    }

    private static string KeyOf(IPAddress? client)
    {
        if (client is null)
            return SharedKey;
        if (client.IsIPv4MappedToIPv6)
            client = client.MapToIPv4();
        if (client.AddressFamily != AddressFamily.InterNetworkV6)
            return client.ToString();
        var bytes = client.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
