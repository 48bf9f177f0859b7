/*
 * Checks that AbTestSplit.GroupOf spreads consecutive player ids evenly over the groups from 1 up,
 * and that the test's id changes the split.
 */
using Bounceline.GmServer.Tracker;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class AbTestSplitTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void An_ab_split_gives_each_group_its_share_and_another_test_splits_anew(int groups)
    {
        const int players = 6000;
        var first = Enumerable.Range(1, players).Select(id => AbTestSplit.GroupOf(id, 7, groups)).ToArray();
        var second = Enumerable.Range(1, players).Select(id => AbTestSplit.GroupOf(id, 8, groups)).ToArray();

        // Ten percent either way is allowed: 2700 to 3300 players for two groups, 1800 to 2200 for
        // three.
        foreach (var group in Enumerable.Range(1, groups))
            Assert.InRange(first.Count(g => g == group), players / groups * 0.9, players / groups * 1.1);
        // the two tests' groups agree about as often as chance has it
        Assert.InRange(first.Zip(second).Count(p => p.First == p.Second), players / groups * 0.9, players / groups * 1.1);
    }
}
