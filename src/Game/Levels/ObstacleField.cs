using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Levels;

/// <summary>An obstacle's footprint on the floor: a box from its centre and size (x and z used).</summary>
public readonly record struct Obstacle(Vector3 Center, Vector3 Size)
{
    public float MinX => Center.X - Size.X / 2f;
    public float MaxX => Center.X + Size.X / 2f;
    public float MinZ => Center.Z - Size.Z / 2f;
    public float MaxZ => Center.Z + Size.Z / 2f;

    /// <summary>True when the floor point, grown by <paramref name="margin"/>, touches the footprint.</summary>
    public bool Contains(float x, float z, float margin) =>
        x > MinX - margin && x < MaxX + margin && z > MinZ - margin && z < MaxZ + margin;

    /// <summary>True when the floor segment from <paramref name="a"/> to <paramref name="b"/> crosses the grown footprint.</summary>
    public bool Blocks(Vector2 a, Vector2 b, float margin)
    {
        // slab test of the segment against the grown rectangle
        var min = new Vector2(MinX - margin, MinZ - margin);
        var max = new Vector2(MaxX + margin, MaxZ + margin);
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 2; axis++)
        {
            var origin = axis == 0 ? a.X : a.Y;
            var delta = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(delta) < 1e-6f)
            {
                if (origin <= lo || origin >= hi)
                    return false;
                continue;
            }
            var ta = (lo - origin) / delta;
            var tb = (hi - origin) / delta;
            if (ta > tb)
                (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 >= t1)
                return false;
        }
        return true;
    }
}

/// <summary>
/// Keeps the characters out of the arena's obstacles. Runs after the frame's movement: a character
/// that stepped into a block is put back on its face, keeps the part of its step along the face and,
/// walking straight at the face, is led round the nearer edge, so nobody sticks to a block. The way
/// round, once taken, is kept until the character is clear of the block: a character whose goal lies
/// straight behind it would otherwise turn back and forth at the face for ever.
/// </summary>
public sealed class ObstacleField : Component
{
    public Obstacle[] Obstacles = Array.Empty<Obstacle>();

    public Transform[] Characters = Array.Empty<Transform>();

    /// <summary>A character's radius on the floor.</summary>
    public float Radius = 0.5f;

    private Vector3[] _last = Array.Empty<Vector3>();

    // per character: the block being walked round (-1 none), the face it is on (0 an x face, 1 a z face)
    // and the way round along that face (-1 or 1)
    private int[] _detourBox = Array.Empty<int>();
    private int[] _detourFace = Array.Empty<int>();
    private float[] _detourSide = Array.Empty<float>();

    protected override void Start()
    {
        _last = new Vector3[Characters.Length];
        _detourBox = new int[Characters.Length];
        _detourFace = new int[Characters.Length];
        _detourSide = new float[Characters.Length];
        Array.Fill(_detourBox, -1);
        for (var i = 0; i < Characters.Length; i++)
            _last[i] = Characters[i]?.Position ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < Characters.Length; i++)
        {
            if (Characters[i] is not { } c || c.IsDestroyed)
                continue;
            var p = c.Position;
            var before = p;
            var touched = false;
            for (var o = 0; o < Obstacles.Length; o++)
                p = PushOut(Obstacles[o], o, i, p, _last[i], ref touched);
            if (!touched)
                _detourBox[i] = -1;
            if (p != before)
                c.Position = p;
            _last[i] = p;
        }
    }

    private Vector3 PushOut(in Obstacle box, int boxIndex, int character, Vector3 p, Vector3 last, ref bool touched)
    {
        var r = Radius;
        if (!box.Contains(p.X, p.Z, r))
            return p;
        touched = true;
        var step = new Vector2(p.X - last.X, p.Z - last.Z);
        var speed = step.Length();
        // the nearest face is the way out
        var left = p.X - (box.MinX - r);
        var right = box.MaxX + r - p.X;
        var back = p.Z - (box.MinZ - r);
        var front = box.MaxZ + r - p.Z;
        var least = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
        if (least == left || least == right)
        {
            p.X = least == left ? box.MinX - r : box.MaxX + r;
            p.Z = Along(character, boxIndex, 0, last.Z, p.Z, speed, p.Z - box.Center.Z);
        }
        else
        {
            p.Z = least == back ? box.MinZ - r : box.MaxZ + r;
            p.X = Along(character, boxIndex, 1, last.X, p.X, speed, p.X - box.Center.X);
        }
        return p;
    }

    // Where along the face the character ends its step. Walking nearly square onto the face, it is led
    // toward the nearer edge (or a fixed side) at its own speed, and keeps that way while it stays on
    // this face, whatever its own step says; round the corner, its own step carries it on.
    private float Along(int character, int boxIndex, int face, float from, float to, float speed, float offsetFromCentre)
    {
        var along = to - from;
        if (_detourBox[character] != boxIndex || _detourFace[character] != face)
        {
            if (speed <= 1e-5f || MathF.Abs(along) >= 0.5f * speed)
                return to;
            _detourBox[character] = boxIndex;
            _detourFace[character] = face;
            _detourSide[character] = MathF.Abs(along) > 1e-4f ? MathF.Sign(along) : offsetFromCentre < 0f ? -1f : 1f;
        }
        return from + _detourSide[character] * speed;
    }
}
