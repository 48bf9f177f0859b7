using System.Numerics;
using Raylib_cs;

namespace Bounceline.Window;

/// <summary>
/// A mesh on the GPU with a buffer of instances (a model matrix and a colour each): the frame adds the
/// instances, then <see cref="Draw"/> sends them all in one instanced draw call. The instance buffer
/// grows by doubling and is otherwise reused, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class InstancedMesh : IDisposable
{
    /// <summary>Attribute locations fixed in the instanced vertex shader.</summary>
    public const int PositionLocation = 0;
    public const int TexCoordLocation = 1;
    public const int NormalLocation = 2;
    public const int ModelLocation = 8;
    public const int ColorLocation = 12;

    private const int FloatsPerInstance = 20;
    private const int GlFloat = 0x1406;

    private readonly uint _vao;
    private readonly uint[] _buffers = new uint[4];
    private readonly int _indexCount;
    private float[] _instances;
    private int _capacity;
    private uint _instanceBuffer;

    public InstancedMesh(MeshData data, int capacity = 256)
    {
        BoundingRadius = data.BoundingRadius;
        TriangleCount = data.TriangleCount;
        _indexCount = data.Indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _buffers[0] = Upload(data.Positions, PositionLocation, 3);
        _buffers[1] = Upload(data.TexCoords, TexCoordLocation, 2);
        _buffers[2] = Upload(data.Normals, NormalLocation, 3);
        fixed (ushort* indices = data.Indices)
            _buffers[3] = Rlgl.LoadVertexBufferElement(indices, data.Indices.Length * sizeof(ushort), false);
        _capacity = Math.Max(1, capacity);
        _instances = new float[_capacity * FloatsPerInstance];
        _instanceBuffer = LoadInstanceBuffer(_capacity);
        Rlgl.DisableVertexArray();
    }

    public float BoundingRadius { get; }

    public int TriangleCount { get; }

    /// <summary>Instances added since the last draw.</summary>
    public int Count { get; private set; }

    private static uint Upload<T>(T[] values, int location, int components) where T : unmanaged
    {
        uint id;
        fixed (T* p = values)
            id = Rlgl.LoadVertexBuffer(p, values.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        return id;
    }

    private static uint LoadInstanceBuffer(int capacity)
    {
        var id = Rlgl.LoadVertexBuffer(null, capacity * FloatsPerInstance * sizeof(float), true);
        const int Stride = FloatsPerInstance * sizeof(float);
        for (var column = 0; column < 4; column++)
        {
            var location = (uint)(ModelLocation + column);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, Stride, column * 4 * sizeof(float));
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlFloat, false, Stride, 16 * sizeof(float));
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.SetVertexAttributeDivisor(ColorLocation, 1);
        return id;
    }

    /// <summary>
    /// Adds an instance: <paramref name="model"/> is an engine local-to-world matrix (row vectors), drawn
    /// mirrored in Z into raylib space as the rest of the window is.
    /// </summary>
    public void Add(in Matrix4x4 model, Vector4 colour)
    {
        if (Count == _capacity)
            Grow();
        var f = _instances.AsSpan(Count * FloatsPerInstance, FloatsPerInstance);
        // S·M·S with S the Z mirror: the entries with exactly one Z index change sign. Rows go in as the
        // shader's columns, so the shader's matrix times a column vector is the row-vector product.
        f[0] = model.M11;
        f[1] = model.M12;
        f[2] = -model.M13;
        f[3] = model.M14;
        f[4] = model.M21;
        f[5] = model.M22;
        f[6] = -model.M23;
        f[7] = model.M24;
        f[8] = -model.M31;
        f[9] = -model.M32;
        f[10] = model.M33;
        f[11] = -model.M34;
        f[12] = model.M41;
        f[13] = model.M42;
        f[14] = -model.M43;
        f[15] = model.M44;
        f[16] = colour.X;
        f[17] = colour.Y;
        f[18] = colour.Z;
        f[19] = colour.W;
        Count++;
    }

    private void Grow()
    {
        _capacity *= 2;
        Array.Resize(ref _instances, _capacity * FloatsPerInstance);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = LoadInstanceBuffer(_capacity);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the instances added since the last draw with the shader that is enabled, and forgets them.</summary>
    public void Draw(DrawCounter counter)
    {
        if (Count == 0)
            return;
        fixed (float* data = _instances)
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, Count * FloatsPerInstance * sizeof(float), 0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, _indexCount, null, Count);
        Rlgl.DisableVertexArray();
        counter.Draw(TriangleCount, Count);
        Count = 0;
    }

    /// <summary>Forgets the instances added without drawing them.</summary>
    public void Clear() => Count = 0;

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        foreach (var buffer in _buffers)
            Rlgl.UnloadVertexBuffer(buffer);
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
    }
}
