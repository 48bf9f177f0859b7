using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.View;

/// <summary>
/// Keeps the characters' name tags from covering each other: where two would overlap on the screen,
/// the one farther up the screen (farther from the camera) is lifted above the other. Tags ease back
/// down once they are clear.
/// </summary>
public sealed class NameTagSpacer : Component
{
    /// <summary>The tags' roots, each a child of its character.</summary>
    public Transform[] Tags = Array.Empty<Transform>();

    public Camera? Camera;

    /// <summary>A tag's height above its character when nothing is in the way.</summary>
    public float BaseHeight = 2.2f;

    /// <summary>A tag's size on the screen, in pixels, with a little room round it.</summary>
    public Vector2 TagSize = new(184f, 32f);

    private const float EaseRate = 10f;

    private float[] _lift = Array.Empty<float>();
    private Vector2[] _screen = Array.Empty<Vector2>();
    private float[] _pixelsPerUnit = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();
    private float[] _top = Array.Empty<float>();

    protected override void Start()
    {
        _lift = new float[Tags.Length];
        _screen = new Vector2[Tags.Length];
        _pixelsPerUnit = new float[Tags.Length];
        _order = new int[Tags.Length];
        _top = new float[Tags.Length];
    }

    protected override void LateUpdate()
    {
        if (Camera is null || Tags.Length == 0)
            return;
        var n = 0;
        for (var i = 0; i < Tags.Length; i++)
        {
            if (Tags[i] is not { Parent: { } owner } || Tags[i].IsDestroyed)
                continue;
            var at = owner.Position + new Vector3(0f, BaseHeight, 0f);
            var p = Camera.WorldToScreenPoint(at, Screen);
            var up = Camera.WorldToScreenPoint(at + Vector3.UnitY, Screen);
            if (p.Z <= 0f || float.IsNaN(p.X))
                continue;
            _screen[i] = new Vector2(p.X, p.Y);
            _pixelsPerUnit[i] = MathF.Max(1f, p.Y - up.Y);
            _order[n++] = i;
        }
        // the lowest on the screen keeps its place; each one above it goes clear of those placed
        for (var k = 1; k < n; k++)
        {
            var i = _order[k];
            var j = k - 1;
            for (; j >= 0 && _screen[_order[j]].Y < _screen[i].Y; j--)
                _order[j + 1] = _order[j];
            _order[j + 1] = i;
        }
        for (var k = 0; k < n; k++)
        {
            var i = _order[k];
            var y = _screen[i].Y;
            for (var pass = 0; pass < n; pass++)
            {
                var moved = false;
                for (var j = 0; j < k; j++)
                {
                    var other = _order[j];
                    if (MathF.Abs(_screen[i].X - _screen[other].X) >= TagSize.X || MathF.Abs(y - _top[other]) >= TagSize.Y)
                        continue;
                    y = _top[other] - TagSize.Y;
                    moved = true;
                }
                if (!moved)
                    break;
            }
            _top[i] = y;
            var lift = (_screen[i].Y - y) / _pixelsPerUnit[i];
            _lift[i] += (lift - _lift[i]) * MathF.Min(1f, EaseRate * Time.DeltaTime);
            Tags[i].LocalPosition = new Vector3(0f, BaseHeight + _lift[i], 0f);
        }
    }
}
