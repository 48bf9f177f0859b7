/*
 * Checks how failed sign-ins make a client wait: how long the wait grows, which addresses count as
 * one client, when failures are forgotten and what happens once the table of addresses is full.
 * Failed records a failure and WaitLeft reads the time remaining, both against a clock that moves
 * only when a test moves it.
 */
using System.Net;
using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Tests.Auth;

public sealed class SignInThrottleTests
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The wait is 2^(failures - 1) seconds: 9 failures give 256, and 10 would give 512 but are
    /// held at 300. The largest counts show that the doubling does not overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 256)]
    [InlineData(10, 300)]
    [InlineData(64, 300)]
    [InlineData(int.MaxValue, 300)]
    public void The_wait_doubles_up_to_five_minutes(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), SignInThrottle.WaitAfter(failures));

    /// <summary>
    /// The first pair shares its first 64 bits, the second differs in the fourth group. The third
    /// is one IPv4 address, once in its IPv6-mapped form.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::5", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::5", "2001:db8:1:3::5", false)]
    [InlineData("192.0.2.7", "::ffff:192.0.2.7", true)]
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    public void An_ipv6_network_counts_as_one_client_and_ipv4_addresses_each_alone(string guesser, string other, bool shares)
    {
        var throttle = new SignInThrottle(_clock);

        throttle.Failed(IPAddress.Parse(guesser));

        Assert.Equal(shares ? SignInThrottle.FirstWait : TimeSpan.Zero, throttle.WaitLeft(IPAddress.Parse(other)));
    }

    [Fact]
    public void An_address_quiet_for_half_an_hour_starts_afresh()
    {
        var throttle = new SignInThrottle(_clock);
        var client = IPAddress.Parse("192.0.2.7");
        for (var i = 0; i < 4; i++)
            throttle.Failed(client);
        Assert.Equal(TimeSpan.FromSeconds(8), throttle.WaitLeft(client));

        _clock.Now += SignInThrottle.ForgetAfter;
        throttle.Failed(client);

        // Had the four old failures still counted, this fifth would give 16 seconds.
        Assert.Equal(SignInThrottle.FirstWait, throttle.WaitLeft(client));
    }

    [Fact]
    public void Addresses_beyond_the_tracked_ones_share_one_count()
    {
        var throttle = new SignInThrottle(_clock);
        for (var i = 0; i < SignInThrottle.MaxTracked; i++)
            throttle.Failed(new IPAddress(0x0A000000u + (uint)i));

        throttle.Failed(IPAddress.Parse("192.0.2.1"));

        Assert.Equal(SignInThrottle.FirstWait, throttle.WaitLeft(IPAddress.Parse("192.0.2.2")));
        Assert.Equal(SignInThrottle.FirstWait, throttle.WaitLeft(new IPAddress(0x0A000000u)));

        // once the old ones are forgotten, a new address is counted alone again
        _clock.Now += SignInThrottle.ForgetAfter;
        throttle.Failed(IPAddress.Parse("192.0.2.3"));
        Assert.Equal(TimeSpan.Zero, throttle.WaitLeft(IPAddress.Parse("192.0.2.4")));
        Assert.Equal(SignInThrottle.FirstWait, throttle.WaitLeft(IPAddress.Parse("192.0.2.3")));
    }
}
