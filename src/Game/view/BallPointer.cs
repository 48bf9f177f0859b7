using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Bounceline.Match;

namespace Bounceline.View;

/// <summary>
/// While the player has no ball and none of theirs that can be picked up is on the screen, an arrow
/// at the screen's edge points to the nearest one.
/// </summary>
public sealed class BallPointer : Component
{
    public Image? Arrow;

    public Camera? Camera;

    public PlayerMovement? Player;

    public BallPicker? Picker;

    public SideBallKeeper? Keeper;

    /// <summary>How far in from the screen's edge the arrow stands, in pixels.</summary>
    public float Inset = 46f;

    /// <summary>True while the arrow shows.</summary>
    public bool Showing { get; private set; }

    protected override void LateUpdate()
    {
        var target = Target();
        Showing = target is not null;
        if (Arrow is null)
            return;
        Arrow.Enabled = Showing;
        if (target is not { } at)
            return;
        var w = Screen.Width;
        var h = Screen.Height;
        var centre = new Vector2(w / 2f, h / 2f);
        var p = Camera!.WorldToScreenPoint(at, Screen);
        // behind the camera the projection flips: point the other way
        var d = new Vector2(p.X, p.Y) - centre;
        if (p.Z <= 0f || float.IsNaN(p.X))
        {
            var local = at - Camera.Transform.Position;
            d = new Vector2(Vector3.Dot(local, Camera.Transform.Right), -Vector3.Dot(local, Camera.Transform.Forward) * 10f);
        }
        if (d.LengthSquared() < 1e-4f)
            d = new Vector2(0f, 1f);
        var half = new Vector2(w / 2f - Inset, h / 2f - Inset);
        var scale = MathF.Min(MathF.Abs(d.X) > 1e-4f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-4f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
        var edge = centre + d * scale;
        Arrow.AnchorMin = Arrow.AnchorMax = Vector2.Zero;
        Arrow.AnchoredPosition = edge;
        Arrow.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    // the nearest of the player's balls that can be picked up, when none of them is on the screen
    private Vector3? Target()
    {
        if (Camera is null || Player is null || Keeper is null || Keeper.Balls.Length == 0)
            return null;
        if (Picker is { HeldBall: not null } || GameManager.handle is { IsDecided: true })
            return null;
        var from = Player.Transform.Position;
        Vector3? nearest = null;
        var best = float.MaxValue;
        foreach (var ball in Keeper.Balls[0])
        {
            if (!ball.Alive() || ball.Tag != "Ball" || ball.Transform.Parent is not null || !Keeper.InReach(0, ball.Transform.Position))
                continue;
            var at = ball.Transform.Position;
            var p = Camera.WorldToScreenPoint(at, Screen);
            if (p.Z > 0f && p.X >= 0f && p.X <= Screen.Width && p.Y >= 0f && p.Y <= Screen.Height)
                return null;
            var d = Vector3.DistanceSquared(at, from);
            if (d < best)
            {
                best = d;
                nearest = at;
            }
        }
        return nearest;
    }
}
