/*
 * Checks which tracker URLs TovGmSdkOptions.TryNormalizeTrackerUrl accepts. One table holds plain
 * HTTP addresses of other machines, one holds texts that are no absolute URL, and one holds
 * loopback addresses with their normalized form. A refusal returns false with a reason in error,
 * and for a foreign host the normalized text is empty as well.
 */
namespace Tovra.Gm.Tests.Core;

/// <summary>Plain HTTP reaches this machine only: the rule reads the URL's host, not its text.</summary>
public sealed class TrackerUrlRuleTests
{
    public static TheoryData<string> NotThisMachine => new()
    {
        "http://localhost.evil.example/tracker",
        "http://127.0.0.1.nip.example/tracker",
        "http://[::1]:80@evil.example/tracker",
        "http://[::1]:80@evil.example/",
        "http://127.0.0.1@evil.example/tracker",
        "http://evil.example/127.0.0.1/tracker",
        "http://evil.example/tracker?host=localhost",
        "http://0.0.0.0/tracker",
        "http://128.0.0.1/tracker",
        "http://[::2]/tracker",
    };

    [Theory]
    [MemberData(nameof(NotThisMachine))]
    public void Plain_http_to_a_host_that_only_looks_local_is_refused(string url)
    {
        Assert.False(TovGmSdkOptions.TryNormalizeTrackerUrl(url, out var normalized, out var error));
        Assert.Empty(normalized);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// A host without a scheme is not absolute, and blank text gets a reason of its own.
    /// </summary>
    [Theory]
    [InlineData("not a url", "not an absolute URL")]
    [InlineData("gm.example.com/tracker", "not an absolute URL")]
    [InlineData("   ", "No GM server URL is set.")]
    public void A_text_that_is_no_absolute_url_is_refused_as_such(string url, string reason)
    {
        Assert.False(TovGmSdkOptions.TryNormalizeTrackerUrl(url, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The whole 127 block counts as loopback, not just 127.0.0.1. Normalizing keeps the port,
    /// lowers the case of the host and drops the trailing slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.2/tracker", "http://127.0.0.2/tracker")]
    [InlineData("http://127.255.255.254:81/tracker", "http://127.255.255.254:81/tracker")]
    [InlineData("http://[::1]/tracker", "http://[::1]/tracker")]
    [InlineData("http://LocalHost:5080/tracker/", "http://localhost:5080/tracker")]
    public void Plain_http_to_a_loopback_host_is_accepted(string url, string expected)
    {
        // The error text is passed as the assertion message, so a wrong refusal shows its reason.
        Assert.True(TovGmSdkOptions.TryNormalizeTrackerUrl(url, out var normalized, out var error), error);
        Assert.Equal(expected, normalized);
    }
}
