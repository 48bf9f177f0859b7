/*
 * Checks, without a server, how option texts become FaultSettings and how FaultInjector chooses
 * faults from them. TryParse either yields settings or returns false with an error naming the
 * wrong option. Decide is then called repeatedly to see which kinds come and how often Injected
 * counted them.
 */
using Bounceline.GmServer.Faults;

namespace Bounceline.GmServer.Tests.Faults;

public sealed class FaultSettingsTests
{
    /// <summary>
    /// A null or empty rate means 0 and a null or empty time-out means 35 seconds. The third row
    /// shows that spaces and case do not matter, and that the kinds come out in the order of the
    /// "all" row, not as typed.
    /// </summary>
    [Theory]
    [InlineData("0.25", "500,timeout", "10", 0.25, new[] { FaultKind.ServerError, FaultKind.Timeout }, 10)]
    [InlineData("1", "all", null, 1.0, new[] { FaultKind.ServerError, FaultKind.Timeout, FaultKind.Reset, FaultKind.Garbage, FaultKind.ReturnCodeMinusOne, FaultKind.LostAnswer }, 35)]
    [InlineData(null, "lost-answer, CODE-1", null, 0.0, new[] { FaultKind.ReturnCodeMinusOne, FaultKind.LostAnswer }, 35)]
    [InlineData("", "", "", 0.0, new FaultKind[0], 35)]
    public void Options_give_the_rate_kinds_and_delay(string? rate, string? kinds, string? timeout, double expectedRate, FaultKind[] expectedKinds, double expectedSeconds)
    {
        Assert.True(FaultSettings.TryParse(rate, kinds, timeout, out var settings, out var error), error);

        Assert.Equal(expectedRate, settings.Rate);
        Assert.Equal(expectedKinds, settings.Kinds);
        Assert.Equal(expectedSeconds, settings.TimeoutDelay.TotalSeconds);
    }

    /// <summary>
    /// NaN needs a row of its own because every ordering comparison with it is false, so a plain
    /// test for below 0 or above 1 would accept it. One unknown kind refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("1.5", null, null, "rate")]
    [InlineData("-0.1", null, null, "rate")]
    [InlineData("NaN", null, null, "rate")]
    [InlineData("0.5", "500,explode", null, "kind")]
    [InlineData("0.5", "500", "0", "time-out")]
    public void Wrong_options_are_refused_with_what_is_wrong(string? rate, string? kinds, string? timeout, string named)
    {
        Assert.False(FaultSettings.TryParse(rate, kinds, timeout, out _, out var error));

        Assert.Contains(named, error);
    }

    [Fact]
    public void A_rate_of_one_fails_every_request_with_one_of_the_kinds()
    {
        var injector = new FaultInjector(new FaultSettings(1, [FaultKind.Reset, FaultKind.Garbage], FaultSettings.DefaultTimeoutDelay));

        var decided = Enumerable.Range(0, 200).Select(_ => injector.Decide()).ToList();

        Assert.Equal([FaultKind.Reset, FaultKind.Garbage], decided.Distinct().Order());
        // The two counters adding up to 200 shows that each decision was counted and none came out
        // as no fault.
        Assert.Equal(200, injector.Injected(FaultKind.Reset) + injector.Injected(FaultKind.Garbage));
        Assert.Equal(FaultKind.None, new FaultInjector(FaultSettings.None).Decide());
    }

    [Fact]
    public void Every_kind_comes_once_in_as_many_faults_as_there_are_kinds()
    {
        var kinds = FaultSettings.AllKinds.ToArray();
        var injector = new FaultInjector(new FaultSettings(1, kinds, FaultSettings.DefaultTimeoutDelay));

        // Exactly as many draws as kinds, so one repeat would mean another kind is missing. Six
        // independent random draws from six kinds would all differ only about 1.5% of the time.
        var decided = Enumerable.Range(0, kinds.Length).Select(_ => injector.Decide()).ToList();

        // Both sides are sorted because the order of the kinds within the round is left open.
        Assert.Equal(kinds.Order(), decided.Order());
    }
}
