/*
 * Checks how balls landing on the wall turn into a decided match. Cells go in through
 * LineManager.SetMatrix, and the outcome is read back from the game manager, the line manager and
 * the host's log. Each test builds its own MatchHost and steps it once before touching the grid.
 * Log lines are matched by exact text or by prefix, so rewording a message in the match code
 * breaks these tests.
 */
using System.Globalization;
using Bounceline.Match;

namespace Bounceline.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class GridScanTests
{
    /// <summary>
    /// Prefix of the line logged when a result arrives after the match is decided. Counting it
    /// shows that the scan reported again, although the winner stayed the same.
    /// </summary>
    private const string Ignored = "Match already decided;";

    /// <summary>Cells as "height,line,owner" separated by ';', written in order.</summary>
    private static void Write(MatchHost match, string cells)
    {
        foreach (var cell in cells.Split(';'))
        {
            var v = cell.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            match.Lines.SetMatrix(v[0], v[1], v[2]);
        }
    }

    /// <summary>
    /// Adds accepted and ignored reports together. For "0,4,2;1,4,2;2,4,2;3,4,2" the third landing
    /// logs "Bot 2 win" and the fourth logs the ignored line, which makes 2.
    /// </summary>
    private static int WinnerReports(MatchHost match) =>
        match.Count("Player win") + match.Count("Bot 1 win") + match.Count("Bot 2 win") + match.CountStartingWith(Ignored);

    [Theory]
    [InlineData("3,2,0;3,3,0;3,4,0", "Player win", 1)]              // across three lines at one height
    [InlineData("0,4,1;1,4,1;2,4,1", "Bot 1 win", 1)]               // up one line
    [InlineData("5,1,0;0,2,0;1,2,0", null, 0)]                      // the count restarts with every line
    [InlineData("0,0,0;1,1,0;2,2,0", null, 0)]                      // diagonals do not count
    [InlineData("2,0,0;2,1,1;2,2,0;2,3,0", null, 0)]                // another owner breaks the run
    [InlineData("0,0,2;0,1,2;0,3,2;0,2,2", "Bot 2 win", 1)]         // a run of four completed at once: one report
    [InlineData("0,4,2;1,4,2;2,4,2;3,4,2", "Bot 2 win", 2)]         // the fourth landing re-finds the run
    public void Scan_reports_runs_of_three_across_or_up(string cells, string? winLine, int reports)
    {
        using var match = new MatchHost();
        match.Host.Step();

        Write(match, cells);

        Assert.Equal(reports, WinnerReports(match));
        Assert.Equal(winLine is not null, match.Gm.IsDecided);
        // The win line is expected once even where two reports are counted, because the second one
        // ends up in the ignored line.
        if (winLine is not null)
            Assert.Equal(1, match.Count(winLine));
        // A landing is logged even after the match is decided, so the case of four in one line
        // expects four updates.
        Assert.Equal(cells.Split(';').Length, match.CountStartingWith("Liste Updated: row "));
    }

    // full walls without a line of three, rows from the top: a match that could never end by a line
    [Theory]
    [InlineData("02120 10212 02121 20022 00200 12002", 0)]   // player and bot 2 have twelve each; the player has more pairs
    [InlineData("12121 21212 12121 21212 00110 22001", 1)]   // bot 1 has the most balls
    [InlineData("21212 12121 21212 12121 20020 11002", 2)]   // bot 2 has the most balls
    public void Wall_full_without_a_line_is_won_by_the_side_with_the_most_balls(string rows, int winner)
    {
        using var match = new MatchHost();
        match.Host.Step();
        var grid = rows.Split(' ');

        for (var row = 0; row < 6; row++)
        {
            // The text starts with the top row while row 0 is the bottom, hence 5 - row: in the
            // first case row 0 reads "12002" and its first cell is owner 1. Subtracting '0' turns
            // the digit into the owner id. The wall is full only after the thirtieth landing.
            for (var line = 0; line < 5; line++)
                match.Lines.SetMatrix(row, line, grid[5 - row][line] - '0');
        }

        Assert.True(match.Gm.IsDecided);
        Assert.Equal(winner, match.Gm.Winner);
        Assert.True(match.Lines.DecidedByFullWall);
        Assert.Null(match.Lines.WinningRun);
        // One report in total also proves that no line of three was found on the way to the full
        // wall.
        Assert.Equal(1, WinnerReports(match));
    }

    [Fact]
    public void Winning_run_names_the_three_cells_of_the_first_line()
    {
        using var match = new MatchHost();
        match.Host.Step();

        Write(match, "0,1,2;1,1,2;4,0,0;4,1,0;2,1,2;4,2,0");

        Assert.Equal(2, match.Gm.Winner);
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 1) }, match.Lines.WinningRun);
        Assert.False(match.Lines.DecidedByFullWall);
    }

    [Fact]
    public void Grid_update_line_and_possible_solution()
    {
        using var match = new MatchHost();
        match.Host.Step();

        match.Lines.SetMatrix(4, 1, 2);
        Assert.Equal(1, match.Count("Liste Updated: row 4 column 1 id:2"));
        Assert.Equal(0, match.Count("Possible solution found"));

        // Cells 1 and 2 at height 4 now share an owner, with free cells at 0 and 3 on either side.
        // The test asks for at least one message rather than an exact number.
        match.Lines.SetMatrix(4, 2, 2);
        Assert.True(match.Count("Possible solution found") >= 1);
        Assert.False(match.Gm.IsDecided);
        Assert.Equal(2, match.Lines.OwnerAt(4, 1));
        Assert.Equal(LineManager.Empty, match.Lines.OwnerAt(0, 0));
    }

    /// <summary>
    /// The values lie just past each edge: heights run from 0 to 5 and lines from 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(-1, 2)]
    [InlineData(0, 5)]
    [InlineData(3, -1)]
    public void Landing_outside_the_grid_is_an_error_and_changes_nothing(int row, int column)
    {
        using var match = new MatchHost();
        match.Host.Step();

        match.Lines.SetMatrix(row, column, 0);

        Assert.Single(match.Errors);
        Assert.Equal(0, match.CountStartingWith("Liste Updated"));
        for (var r = 0; r < LineManager.Heights; r++)
        {
            for (var c = 0; c < LineManager.LineCount; c++)
                Assert.Equal(LineManager.Empty, match.Lines.OwnerAt(r, c));
        }
    }

    [Fact]
    public void A_cell_is_written_once()
    {
        using var match = new MatchHost();
        match.Host.Step();

        // The second landing names another owner, so an overwrite would show up in OwnerAt.
        match.Lines.SetMatrix(0, 0, 1);
        match.Lines.SetMatrix(0, 0, 2);

        Assert.Equal(1, match.Lines.OwnerAt(0, 0));
        Assert.Single(match.Errors);
        Assert.Equal(1, match.CountStartingWith("Liste Updated"));
    }

    [Fact]
    public void Slot_with_a_height_outside_the_grid_reports_an_error()
    {
        using var match = new MatchHost();
        match.Host.Step();
        var slot = match.Arena.Slots[1][0];
        // Column supplies the height here, and 9 is above the top height of 5. The bad value must
        // end in a logged error, as it does when SetMatrix is called directly.
        slot.Column = 9;

        slot.UpdateLineInfo(0);

        Assert.Single(match.Errors);
        Assert.Equal(0, match.CountStartingWith("Liste Updated"));
    }
}
