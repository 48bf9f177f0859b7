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

    /// <summary>Forgets the scene's instance; scene instances are process-wide, so tests start clean.</summary>
    internal static void ResetStatics() => handle = null;

    /// <summary>The owner of a cell, or <see cref="Empty"/>; outside the grid also <see cref="Empty"/>.</summary>
    public int OwnerAt(int row, int column) => InGrid(row, column) ? AllList[row, column] : Empty;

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
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Liste Updated: row {row} column {column} id:{id}"));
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
                    Visit(height, line, id);
            }
            for (var line = 0; line < LineCount; line++)
            {
                CurrentCount = 0;
                for (var height = 0; height < Heights; height++)
                    Visit(height, line, id);
            }
        }
    }

    private void Visit(int height, int line, int id)
    {
        if (AllList[height, line] != id)
        {
            CurrentCount = 0;
            return;
        }
        CurrentCount++;
        if (CurrentCount == 2)
            Log.Info("Possible solution found");
        else if (CurrentCount == 3)
            GameManager.handle?.WinnerFound(id);
    }
}
