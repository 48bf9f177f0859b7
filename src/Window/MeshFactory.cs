using Raylib_cs;

namespace Bounceline.Window;

/// <summary>Builds the primitive meshes once, sized as the engine's unit primitives.</summary>
internal static unsafe class MeshFactory
{
    public static Mesh Cube() => Raylib.GenMeshCube(1f, 1f, 1f);

    public static Mesh Sphere() => Raylib.GenMeshSphere(0.5f, 14, 18);

    public static Mesh Plane(float size) => Raylib.GenMeshPlane(size, size, 1, 1);

    /// <summary>Radius 0.5, from y −1 to 1, with flat caps.</summary>
    public static Mesh Cylinder()
    {
        // profile from the top centre to the bottom centre; repeated points split the normals at the rims
        ReadOnlySpan<float> r = [0f, 0.5f, 0.5f, 0.5f, 0.5f, 0f];
        ReadOnlySpan<float> y = [1f, 1f, 1f, -1f, -1f, -1f];
        ReadOnlySpan<float> nr = [0f, 0f, 1f, 1f, 0f, 0f];
        ReadOnlySpan<float> ny = [1f, 1f, 0f, 0f, -1f, -1f];
        return Lathe(r, y, nr, ny, 20);
    }

    /// <summary>Radius 0.5, 2 high with the round caps.</summary>
    public static Mesh Capsule()
    {
        const int Cap = 6;
        var count = (Cap + 1) * 2;
        Span<float> r = stackalloc float[count];
        Span<float> y = stackalloc float[count];
        Span<float> nr = stackalloc float[count];
        Span<float> ny = stackalloc float[count];
        for (var i = 0; i <= Cap; i++)
        {
            var a = MathF.PI / 2f * i / Cap; // 0 at the pole, π/2 at the equator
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
        return Lathe(r, y, nr, ny, 18);
    }

    /// <summary>Turns a profile (top to bottom) around Y; triangles wind counter-clockwise seen from outside.</summary>
    private static Mesh Lathe(ReadOnlySpan<float> r, ReadOnlySpan<float> y, ReadOnlySpan<float> nr, ReadOnlySpan<float> ny, int segments)
    {
        var rings = r.Length;
        var columns = segments + 1;
        var mesh = new Mesh
        {
            VertexCount = rings * columns,
            TriangleCount = (rings - 1) * segments * 2,
        };
        mesh.Vertices = Raylib.New<float>((uint)(mesh.VertexCount * 3));
        mesh.Normals = Raylib.New<float>((uint)(mesh.VertexCount * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(mesh.VertexCount * 2));
        mesh.Indices = Raylib.New<ushort>((uint)(mesh.TriangleCount * 3));
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var phi = MathF.PI * 2f * j / segments;
                var (s, c) = MathF.SinCos(phi);
                var v = i * columns + j;
                mesh.Vertices[v * 3] = r[i] * c;
                mesh.Vertices[v * 3 + 1] = y[i];
                mesh.Vertices[v * 3 + 2] = r[i] * s;
                mesh.Normals[v * 3] = nr[i] * c;
                mesh.Normals[v * 3 + 1] = ny[i];
                mesh.Normals[v * 3 + 2] = nr[i] * s;
                mesh.TexCoords[v * 2] = (float)j / segments;
                mesh.TexCoords[v * 2 + 1] = (float)i / (rings - 1);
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
                mesh.Indices[k++] = a;
                mesh.Indices[k++] = b;
                mesh.Indices[k++] = c;
                mesh.Indices[k++] = b;
                mesh.Indices[k++] = d;
                mesh.Indices[k++] = c;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
