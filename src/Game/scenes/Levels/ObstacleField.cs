using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Scenes.Levels;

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
/// walking straight at the face, is led round the nearer edge, so nobody sticks to a block.
/// </summary>
public sealed class ObstacleField : Component
{
    public Obstacle[] Obstacles = Array.Empty<Obstacle>();

    public Transform[] Characters = Array.Empty<Transform>();

    /// <summary>A character's radius on the floor.</summary>
    public float Radius = 0.5f;

    private Vector3[] _last = Array.Empty<Vector3>();

    protected override void Start()
    {
        _last = new Vector3[Characters.Length];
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
            for (var o = 0; o < Obstacles.Length; o++)
                p = PushOut(Obstacles[o], p, _last[i]);
            if (p != before)
                c.Position = p;
            _last[i] = p;
        }
    }

    private Vector3 PushOut(in Obstacle box, Vector3 p, Vector3 last)
    {
        var r = Radius;
        if (!box.Contains(p.X, p.Z, r))
            return p;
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
            p.Z += Around(step.Y, speed, p.Z - box.Center.Z);
        }
        else
        {
            p.Z = least == back ? box.MinZ - r : box.MaxZ + r;
            p.X += Around(step.X, speed, p.X - box.Center.X);
        }
        return p;
    }

    // walking nearly square onto a face: add a slide toward the nearer edge (or a fixed side)
    private static float Around(float along, float speed, float offsetFromCentre)
    {
        if (speed <= 1e-5f || MathF.Abs(along) >= 0.5f * speed)
            return 0f;
        var side = MathF.Abs(along) > 1e-4f ? MathF.Sign(along) : offsetFromCentre < 0f ? -1f : 1f;
        return side * speed;
    }
}
