/*
 * Checks that PanelLines.Fit breaks lines to a maximum pixel width and returns the width of the
 * widest. The theory gives it lines without titles; the fact adds title indexes, which must still
 * point at the same lines after a break above them. Both measure 10 pixels a character, so a panel
 * of 300 holds 30 characters.
 */
namespace Bounceline.Window.Tests;

/// <summary>The debug view's panel lines fit their panel: none runs past it.</summary>
public sealed class PanelLinesTests
{
    // 10 pixels a character
    private static int Measure(string line) => line.Length * 10;

    /// <summary>
    /// The widths follow from Measure: "status: Initialized" has 19 characters, so 190, and "
    /// updatePlayerProgress, status" has exactly 30 with its continuation indent, so it just fits
    /// 300.
    /// </summary>
    public static TheoryData<string, string[], int, string[], int> Cases => new()
    {
        { "lines that fit stay; the panel is as wide as the widest", ["Tovra GM SDK", "status: Initialized"], 300, ["Tovra GM SDK", "status: Initialized"], 190 },
        {
            "a long line breaks at its last space that fits",
            ["last request: updatePlayerProgress, status 200, 12 ms"], 300,
            ["last request:", "  updatePlayerProgress, status", "  200, 12 ms"], 300
        },
        { "a word longer than the panel breaks where it must", ["abcdefghijklmnopqrstuvwxyz"], 100, ["abcdefghij", "  klmnopqr", "  stuvwxyz"], 100 },
        { "an indented line breaks after its indent, never in it", ["  abcdefghijklmn"], 100, ["  abcdefgh", "  ijklmn"], 100 },
        { "a line that ends in spaces loses them and makes no empty line", ["abcdefghij      "], 100, ["abcdefghij"], 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_are_broken_to_the_panels_width(string why, string[] lines, int maxWidth, string[] expected, int width)
    {
        // Fit rewrites the list it is given, so it gets a copy of the case's array.
        var fitted = lines.ToList();
        var titles = new List<int>();
        var widest = PanelLines.Fit(fitted, titles, Measure, maxWidth);
        Assert.True(expected.SequenceEqual(fitted), $"{why}: {string.Join(" | ", fitted)}");
        Assert.Equal(width, widest);
        Assert.All(fitted, l => Assert.True(Measure(l) <= maxWidth, $"{why}: '{l}' runs past {maxWidth}"));
    }

    [Fact]
    public void Titles_after_a_broken_line_move_down_with_it()
    {
        var lines = new List<string> { "SDK", "last request: updatePlayerProgress", "Live tuning", "quality: 5" };
        var titles = new List<int> { 0, 2 };
        // The second line has 34 characters, 340 pixels, and becomes two: the title at 2 moves to
        // 3, the one at 0 stays.
        PanelLines.Fit(lines, titles, Measure, 300);
        Assert.Equal([0, 3], titles);
        Assert.Equal("Live tuning", lines[titles[1]]);
    }
}
