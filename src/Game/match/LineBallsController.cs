using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;

namespace Bounceline.Match;

/// <summary>
/// One slot of a line. A settled ball reports its owner here; the slot passes it to the grid and
/// hands the line's top-slot role to the slot above. Also offers the ray-based line check.
/// </summary>
public sealed class LineBallsController : Component
{
    private const float SpinDegreesPerSecond = 200f;
    private const float NextSlotRayLength = 5f;
    private const float LineCheckRayLength = 25f;

    public bool Rotate;

    /// <summary>Height index in the line, 0 at the bottom.</summary>
    public int Column;

    /// <summary>Line index, copied from the parent line when a ball lands here.</summary>
    public int Row;

    private Vector3 FromToUp;

    private LayerMask UpperBallLayerMask;

    public LayerMask GameEndCheck;

    public RaycastHit[] hits = Array.Empty<RaycastHit>();

    private readonly int CheckCountForWin = 1;

    public bool SayMyName;

    public List<LineBallsController> _CompletedBalls = new();

    /// <summary>True once a ball has settled here; a slot takes one ball.</summary>
    public bool Occupied { get; private set; }

    /// <summary>The line index of the parent line, or -1 without one.</summary>
    public int LineIndex => GetParentLine() is { } line ? line.ID : -1;

    protected override void Update()
    {
        if (Rotate)
            Transform.Rotate(new Vector3(0f, SpinDegreesPerSecond * Time.DeltaTime, 0f));
    }

    /// <summary>A ball of owner <paramref name="ID"/> has settled in this slot.</summary>
    public void UpdateLineInfo(int ID)
    {
        var line = GetParentLine();
        if (line is null)
        {
            Log.Error($"Slot '{Name}' has no parent line; landing not recorded.");
            return;
        }
        if (LineManager.handle is not { } manager)
        {
            Log.Error("No LineManager in the scene; landing not recorded.");
            return;
        }
        Occupied = true;
        Row = line.ID;
        manager.SetMatrix(Column, Row, ID);
    }

    /// <summary>Makes the slot above this one the line's top slot; a full line keeps this one.</summary>
    public void ChangeLayerTopBall()
    {
        UpperBallLayerMask = LayerMask.GetMask("LineBalls");
        FromToUp = Transform.TransformDirection(Vector3.UnitY);
        if (!Physics.Raycast(Transform.Position, FromToUp, out var hit, NextSlotRayLength, UpperBallLayerMask))
            return;
        Log.Info(CultureInfo.InvariantCulture, $" üstteki topa ray atıldı {hit.GameObject.Name}");
        hit.GameObject.Layer = GameLayers.TopSlot;
        var line = GetParentLine();
        if (line is null || LineManager.handle is not { } manager || line.ID < 0 || line.ID >= manager.TopBallArray.Length)
        {
            Log.Error($"Slot '{Name}' cannot pass the top slot on: no valid line or LineManager.");
            return;
        }
        manager.TopBallArray[line.ID] = hit.Transform;
    }

    /// <summary>The ray line check from this slot for the layer <paramref name="Layer"/> (11 bots, 12 player).</summary>
    public void CheckAllPositions(int Layer)
    {
        var up = Transform.TransformDirection(Vector3.UnitY);
        var forward = Transform.TransformDirection(Vector3.UnitZ);
        CheckDirection(up, Layer);
        CheckDirection(-up, Layer);
        CheckDirection(forward, Layer);
        CheckDirection(-forward, Layer);
    }

    private void CheckDirection(Vector3 direction, int layer)
    {
        hits = Physics.RaycastAll(Transform.Position, direction, LineCheckRayLength, GameEndCheck);
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        if (hits.Length <= CheckCountForWin)
            return;
        _CompletedBalls.Clear();
        for (var i = 0; i <= CheckCountForWin; i++)
        {
            var hitObject = hits[i].GameObject;
            if (i < CheckCountForWin)
            {
                if (hitObject.Layer != layer)
                    return;
                if (hitObject.GetComponent<LineBallsController>() is { } passed)
                    _CompletedBalls.Add(passed);
                continue;
            }
            if (hitObject.Layer == GameLayers.TopSlot)
            {
                GameManager.handle?.OnePossibleWonFound(hits[i].Transform, layer == GameLayers.PlayerLineCheck);
            }
            else if (hitObject.Layer == layer)
            {
                if (hitObject.GetComponent<LineBallsController>() is { } deciding)
                    _CompletedBalls.Add(deciding);
                _CompletedBalls.Add(this);
                RotateAll();
                GameManager.handle?.GameWon(layer == GameLayers.PlayerLineCheck);
            }
        }
    }

    private void RotateAll()
    {
        foreach (var slot in _CompletedBalls)
            slot.Rotate = true;
    }

    private LineParent? GetParentLine() => Transform.Parent?.GameObject.GetComponent<LineParent>();
}
