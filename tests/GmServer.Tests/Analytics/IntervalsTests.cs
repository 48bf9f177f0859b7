/*
 * Checks the statistics behind comparisons of player groups against worked examples, and the
 * merging of a group's overrides into the remote settings. Single shares go through Wilson, and
 * two such estimates feed ShareDifference, so an error in the first shows in both theories.
 */
using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Tracker;

namespace Bounceline.GmServer.Tests.Analytics;

public sealed class IntervalsTests
{
    // the examples are printed to four places
    private const double Published = 0.00006;

    // the worked examples of the Wilson score interval and of Newcombe's interval for a difference
    // of independent shares in Newcombe's comparison of the methods (1998)
    [Theory]
    [InlineData(81, 263, 0.2553, 0.3662)]
    [InlineData(15, 148, 0.0624, 0.1605)]
    [InlineData(0, 20, 0.0, 0.1611)]
    [InlineData(1, 29, 0.0061, 0.1718)]
    public void The_wilson_interval_of_a_share(long hits, long n, double low, double high)
    {
        var e = Intervals.Wilson(hits, n)!.Value;

        // The 9 is a number of decimal places, while Published below is a double and so a
        // tolerance.
        Assert.Equal((double)hits / n, e.Value, 9);
        Assert.Equal(low, e.Low, Published);
        Assert.Equal(high, e.High, Published);
    }

    [Theory]
    [InlineData(56, 70, 48, 80, 0.0524, 0.3339)]
    [InlineData(9, 10, 3, 10, 0.1705, 0.8090)]
    [InlineData(6, 7, 2, 7, 0.0582, 0.8062)]
    [InlineData(5, 56, 0, 29, -0.0381, 0.1926)]
    public void The_newcombe_interval_of_a_difference(long hitsA, long nA, long hitsB, long nB, double low, double high)
    {
        // the examples give A − B; ShareDifference gives its second argument minus its first
        var d = Intervals.ShareDifference(Intervals.Wilson(hitsB, nB)!.Value, Intervals.Wilson(hitsA, nA)!.Value);

        // For the first row this is 56/70 - 48/80 = 0.8 - 0.6 = 0.2.
        Assert.Equal((double)hitsA / nA - (double)hitsB / nB, d.Value, 9);
        Assert.Equal(low, d.Low, Published);
        Assert.Equal(high, d.High, Published);
    }

    [Fact]
    public void No_players_give_no_share_and_a_mean_of_equal_values_has_no_spread()
    {
        Assert.Null(Intervals.Wilson(0, 0));
        Assert.Null(Intervals.Mean(0, 0, 0));
        // The arguments are sum, sum of squares and count: four values of 3 give 12, 36 and 4, so
        // the variance is 36/4 - 3² = 0.
        Assert.Equal(new Estimate(3, 3, 3), Intervals.Mean(12, 36, 4));
        var d = Intervals.MeanDifference((10, 50, 2), (10, 50, 2));
        // Both groups are two values of 5, so the interval shrinks to the point 0, which still
        // counts as included.
        Assert.True(d.IncludesZero);
    }

    /// <summary>
    /// Only top-level members are merged: the nested object under "a" is replaced whole, losing
    /// "deep". Overrides that are null, empty, broken or not an object leave the settings as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":2}""", """{"b":3,"c":"x"}""", """{"a":1,"b":3,"c":"x"}""")]
    [InlineData("""{"a":1}""", null, """{"a":1}""")]
    [InlineData("""{"a":1}""", "", """{"a":1}""")]
    [InlineData("""{"a":{"deep":1}}""", """{"a":{"other":2}}""", """{"a":{"other":2}}""")]
    [InlineData("""{"a":"é\"q"}""", """{"b":true}""", """{"a":"é\"q","b":true}""")]
    [InlineData("""{"a":1}""", "[1]", """{"a":1}""")]
    [InlineData("""{"a":1}""", "{broken", """{"a":1}""")]
    public void Group_overrides_replace_and_add_members_of_the_remote_settings(string settings, string? overrides, string expected) =>
        Assert.Equal(expected, RemoteSettingsOverlay.Apply(settings, overrides));
}
