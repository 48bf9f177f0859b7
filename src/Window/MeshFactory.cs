using System.Numerics;

namespace Bounceline.Window;

/// <summary>A mesh in raylib space, indexed, as it is uploaded once.</summary>
internal sealed class MeshData
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] TexCoords { get; init; }
    public required ushort[] Indices { get; init; }

    /// <summary>Radius round the origin that holds every vertex; scaled by an instance's largest axis for culling.</summary>
    public required float BoundingRadius { get; init; }

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Builds the primitive meshes, sized as the engine's unit primitives, every one indexed (a sphere
/// shares each vertex between up to six triangles instead of repeating it), wound counter-clockwise
/// seen from outside in raylib's right-handed space.
/// </summary>
internal static class MeshFactory
{
    /// <summary>1 × 1 × 1, four corners a face so each face keeps its own normal.</summary>
    public static MeshData Cube()
    {
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new ushort[36];
        // each face's two edge directions u, v with u × v the outward normal
        ReadOnlySpan<(Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitX),
        ];
        for (var f = 0; f < faces.Length; f++)
        {
            var (u, v) = faces[f];
            var n = Vector3.Cross(u, v);
            Quad(f * 4, f * 6, n * 0.5f, u * 0.5f, v * 0.5f, n, positions, normals, uvs, indices);
        }
        return new MeshData { Positions = positions, Normals = normals, TexCoords = uvs, Indices = indices, BoundingRadius = MathF.Sqrt(3f) / 2f };
    }

    /// <summary>A square of <paramref name="size"/> in X and Z, facing up.</summary>
    public static MeshData Plane(float size)
    {
        var positions = new Vector3[4];
        var normals = new Vector3[4];
        var uvs = new Vector2[4];
        var indices = new ushort[6];
        Quad(0, 0, Vector3.Zero, Vector3.UnitZ * (size / 2f), Vector3.UnitX * (size / 2f), Vector3.UnitY, positions, normals, uvs, indices);
        return new MeshData { Positions = positions, Normals = normals, TexCoords = uvs, Indices = indices, BoundingRadius = size / MathF.Sqrt(2f) };
    }

    private static void Quad(int vertex, int index, Vector3 centre, Vector3 u, Vector3 v, Vector3 normal,
        Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        positions[vertex] = centre - u - v;
        positions[vertex + 1] = centre + u - v;
        positions[vertex + 2] = centre + u + v;
        positions[vertex + 3] = centre - u + v;
        uvs[vertex] = new Vector2(0, 0);
        uvs[vertex + 1] = new Vector2(1, 0);
        uvs[vertex + 2] = new Vector2(1, 1);
        uvs[vertex + 3] = new Vector2(0, 1);
        for (var i = 0; i < 4; i++)
            normals[vertex + i] = normal;
        ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < order.Length; i++)
            indices[index + i] = (ushort)(vertex + order[i]);
    }

    /// <summary>Diameter 1.</summary>
    public static MeshData Sphere(int rings = 14, int segments = 18)
    {
        var count = rings + 1;
        Span<float> r = stackalloc float[count];
        Span<float> y = stackalloc float[count];
        Span<float> nr = stackalloc float[count];
        Span<float> ny = stackalloc float[count];
        for (var i = 0; i <= rings; i++)
        {
            var (s, c) = MathF.SinCos(MathF.PI * i / rings);
            r[i] = 0.5f * s;
            y[i] = 0.5f * c;
            nr[i] = s;
            ny[i] = c;
        }
        return Lathe(r, y, nr, ny, segments, 0.5f);
    }

    /// <summary>Radius 0.5, from y −1 to 1, with flat caps.</summary>
    public static MeshData Cylinder()
    {
        // profile from the top centre to the bottom centre; repeated points split the normals at the rims
        ReadOnlySpan<float> r = [0f, 0.5f, 0.5f, 0.5f, 0.5f, 0f];
        ReadOnlySpan<float> y = [1f, 1f, 1f, -1f, -1f, -1f];
        ReadOnlySpan<float> nr = [0f, 0f, 1f, 1f, 0f, 0f];
        ReadOnlySpan<float> ny = [1f, 1f, 0f, 0f, -1f, -1f];
        return Lathe(r, y, nr, ny, 20, MathF.Sqrt(1.25f));
    }

    /// <summary>Radius 0.5, 2 high with the round caps of <paramref name="cap"/> rings each.</summary>
    public static MeshData Capsule(int cap = 6, int segments = 18)
    {
        var count = (cap + 1) * 2;
        Span<float> r = stackalloc float[count];
        Span<float> y = stackalloc float[count];
        Span<float> nr = stackalloc float[count];
        Span<float> ny = stackalloc float[count];
        for (var i = 0; i <= cap; i++)
        {
            var a = MathF.PI / 2f * i / cap; // 0 at the pole, π/2 at the equator
            var (s, c) = MathF.SinCos(a);
            r[i] = 0.5f * s;
            y[i] = 0.5f + 0.5f * c;
            nr[i] = s;
            ny[i] = c;
            var j = count - 1 - i;
            r[j] = 0.5f * s;
            y[j] = -0.5f - 0.5f * c;
            nr[j] = s;
            ny[j] = -c;
        }
        return Lathe(r, y, nr, ny, segments, 1f);
    }

    /// <summary>Turns a profile (top to bottom) around Y; triangles wind counter-clockwise seen from outside.</summary>
    private static MeshData Lathe(ReadOnlySpan<float> r, ReadOnlySpan<float> y, ReadOnlySpan<float> nr, ReadOnlySpan<float> ny, int segments, float boundingRadius)
    {
        var rings = r.Length;
        var columns = segments + 1;
        var positions = new Vector3[rings * columns];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var indices = new ushort[(rings - 1) * segments * 6];
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var (s, c) = MathF.SinCos(MathF.PI * 2f * j / segments);
                var v = i * columns + j;
                positions[v] = new Vector3(r[i] * c, y[i], r[i] * s);
                normals[v] = new Vector3(nr[i] * c, ny[i], nr[i] * s);
                uvs[v] = new Vector2((float)j / segments, (float)i / (rings - 1));
            }
        }
        var k = 0;
        for (var i = 0; i < rings - 1; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = (ushort)(i * columns + j);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + columns);
                var d = (ushort)(c + 1);
                // (φ, down) is outward in a right-handed frame: a→b→c and b→d→c
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = d;
                indices[k++] = c;
            }
        }
        return new MeshData { Positions = positions, Normals = normals, TexCoords = uvs, Indices = indices, BoundingRadius = boundingRadius };
    }
}
