using System.Globalization;
using Bounceline.Engine.Core;

namespace Bounceline.Match;

/// <summary>
/// The owner grid of the wall: who holds each slot, each line's current top slot, and the scan
/// for three of one owner in a row that tells the referee who won.
/// </summary>
public sealed class LineManager : Component
{
    public const int Heights = 6;
    public const int LineCount = 5;
    public const int Empty = -1;

    public static LineManager? handle;

    /// <summary>Each line's current top slot, by line index.</summary>
    public Transform[] TopBallArray = new Transform[LineCount];

    private readonly int[,] AllList = new int[Heights, LineCount];

    private int CurrentCount;

    /// <summary>The three cells (height, line) of the line that won, once one has; null before, or when a full wall decided.</summary>
    public (int Row, int Line)[]? WinningRun { get; private set; }

    /// <summary>True once a wall full without a line has been decided by the most balls.</summary>
    public bool DecidedByFullWall { get; private set; }

    /// <summary>Forgets the scene's instance; scene instances are process-wide, so tests start clean.</summary>
    internal static void ResetStatics() => handle = null;

    /// <summary>The owner of a cell, or <see cref="Empty"/>; outside the grid also <see cref="Empty"/>.</summary>
    public int OwnerAt(int row, int column) => InGrid(row, column) ? AllList[row, column] : Empty;

    /// <summary>True when a ball thrown at <paramref name="line"/> now could not settle: its top slot is taken, or it has none.</summary>
    public bool IsLineFull(int line) =>
        line >= 0 && line < TopBallArray.Length
        && (TopBallArray[line] is not { } top || top.GetComponent<LineBallsController>() is { Occupied: true });

    /// <summary>
    /// How well a ball of <paramref name="owner"/> landing in the next free slot of <paramref name="line"/>
    /// joins that owner's balls in the lines beside it, the nearer lines counting double; -100 for a full line.
    /// </summary>
    public float NeighbourScore(int line, int owner)
    {
        var row = 0;
        while (row < Heights && OwnerAt(row, line) != Empty)
            row++;
        if (row >= Heights)
            return -100f;
        var score = 0f;
        for (var dc = -2; dc <= 2; dc++)
        {
            if (dc == 0)
                continue;
            var weight = Math.Abs(dc) == 1 ? 2f : 1f;
            for (var slope = -1; slope <= 1; slope++)
            {
                if (OwnerAt(row + slope * dc, line + dc) == owner)
                    score += weight;
            }
        }
        return score;
    }

    /// <summary>
    /// The longest run, across or up, that <paramref name="owner"/> would have through the next free slot
    /// of <paramref name="line"/> if a ball of theirs landed there; 0 for a full line.
    /// </summary>
    public int RunIfLanded(int line, int owner)
    {
        var row = 0;
        while (row < Heights && OwnerAt(row, line) != Empty)
            row++;
        if (row >= Heights || !InGrid(row, line))
            return 0;
        var up = 1;
        for (var r = row - 1; OwnerAt(r, line) == owner; r--)
            up++;
        var across = 1;
        for (var c = line - 1; OwnerAt(row, c) == owner; c--)
            across++;
        for (var c = line + 1; OwnerAt(row, c) == owner; c++)
            across++;
        return Math.Max(up, across);
    }

    protected override void Awake() => handle = this;

    protected override void Start()
    {
        for (var row = 0; row < Heights; row++)
        {
            for (var column = 0; column < LineCount; column++)
                AllList[row, column] = Empty;
        }
    }

    /// <summary>Records the owner of the slot at height <paramref name="row"/> of line <paramref name="column"/> and rescans.</summary>
    public void SetMatrix(int row, int column, int id)
    {
        if (!InGrid(row, column))
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Landing outside the grid ignored: row {row} column {column} id:{id}"));
            return;
        }
        if (AllList[row, column] != Empty)
        {
            // a slot is filled once; a second landing there is a fault of the landing flow
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Cell already owned, landing ignored: row {row} column {column} owner:{AllList[row, column]} id:{id}"));
            return;
        }
        AllList[row, column] = id;
        Log.Info(CultureInfo.InvariantCulture, $"Liste Updated: row {row} column {column} id:{id}");
        CheckAllPositions();
    }

    private static bool InGrid(int row, int column) => row is >= 0 and < Heights && column is >= 0 and < LineCount;

    private void CheckAllPositions()
    {
        for (var id = 0; id <= 2; id++)
        {
            for (var height = 0; height < Heights; height++)
            {
                CurrentCount = 0;
                for (var line = 0; line < LineCount; line++)
                    Visit(height, line, id, across: true);
            }
            for (var line = 0; line < LineCount; line++)
            {
                CurrentCount = 0;
                for (var height = 0; height < Heights; height++)
                    Visit(height, line, id, across: false);
            }
        }
        if (IsFull() && GameManager.handle is { IsDecided: false } gm)
            DecideFullWall(gm);
    }

    private void Visit(int height, int line, int id, bool across)
    {
        if (AllList[height, line] != id)
        {
            CurrentCount = 0;
            return;
        }
        CurrentCount++;
        if (CurrentCount == 2)
        {
            Log.Info("Possible solution found");
        }
        else if (CurrentCount == 3)
        {
            var open = GameManager.handle is { IsDecided: false };
            GameManager.handle?.WinnerFound(id);
            if (open && WinningRun is null && GameManager.handle is { IsDecided: true } gm && gm.Winner == id)
                WinningRun = across ? [(height, line - 2), (height, line - 1), (height, line)] : [(height - 2, line), (height - 1, line), (height, line)];
        }
    }

    private bool IsFull()
    {
        foreach (var cell in AllList)
        {
            if (cell == Empty)
                return false;
        }
        return true;
    }

    // Every slot is taken and nobody has a line: no later throw can settle, so the match would never
    // end. The side with the most balls in the wall wins; on a tie the one with more pairs next to each
    // other, and then the player before the bots.
    private void DecideFullWall(GameManager gm)
    {
        var best = -1;
        var bestBalls = -1;
        var bestPairs = -1;
        for (var id = 0; id <= 2; id++)
        {
            var balls = 0;
            var pairs = 0;
            for (var row = 0; row < Heights; row++)
            {
                for (var line = 0; line < LineCount; line++)
                {
                    if (AllList[row, line] != id)
                        continue;
                    balls++;
                    if (OwnerAt(row, line + 1) == id)
                        pairs++;
                    if (OwnerAt(row + 1, line) == id)
                        pairs++;
                }
            }
            if (balls > bestBalls || (balls == bestBalls && pairs > bestPairs))
            {
                best = id;
                bestBalls = balls;
                bestPairs = pairs;
            }
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"The wall is full without a line; side {best} has the most balls ({bestBalls}) and wins"));
        DecidedByFullWall = true;
        gm.WinnerFound(best);
    }
}
