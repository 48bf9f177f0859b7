/*
 * Checks the admin sign-in's parts: the token check, the lifetime of an opened session, and the
 * hash that a secret is matched against. Time comes from a clock the test moves by hand, so expiry
 * is tested to the tick without waiting.
 */
using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Tests.Auth;

public sealed class AdminSessionsTests
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// With no token set nothing is accepted, not even a null against the null.
    /// </summary>
    [Theory]
    [InlineData("the-admin-token", "the-admin-token", true)]
    [InlineData("the-admin-token", "the-admin-tokeN", false)]
    [InlineData("the-admin-token", null, false)]
    [InlineData(null, "anything", false)]
    [InlineData(null, null, false)]
    public void Only_the_set_token_checks_out(string? set, string? given, bool accepted) =>
        Assert.Equal(accepted, new AdminSessions(set, _clock).CheckToken(given));

    [Fact]
    public void A_session_is_open_until_its_lifetime_ends_and_closed_from_then_on()
    {
        var admin = new AdminSessions("the-admin-token", _clock);
        var session = admin.Open();

        // One tick short of the lifetime is still open; exactly the lifetime is already closed.
        _clock.Now += AdminSessions.Lifetime - TimeSpan.FromTicks(1);
        Assert.True(admin.IsOpen(session));
        _clock.Now += TimeSpan.FromTicks(1);
        Assert.False(admin.IsOpen(session));
        Assert.False(admin.IsOpen(null));
    }

    /// <summary>
    /// The rows cover plain ASCII, characters of several UTF-8 bytes, and a text that outgrows the
    /// first buffer.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("ünïcödé secret ✓")]
    [InlineData("a secret whose text is longer than the 256 bytes it is first written into: 0123456789abcdefghijklmnopqrstuvwxyz 0123456789abcdefghijklmnopqrstuvwxyz 0123456789abcdefghijklmnopqrstuvwxyz 0123456789abcdefghijklmnopqrstuvwxyz 0123456789abcdefghijklmnopqrstuvwxyz")]
    public void A_secret_of_any_length_or_script_matches_itself_only(string secret)
    {
        var hash = SecretHash.Create(secret);

        Assert.True(hash.Matches(secret));
        Assert.False(hash.Matches(secret + "x"));
        Assert.False(hash.Matches(secret[..^1]));
    }
}
