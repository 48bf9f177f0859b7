using System.Numerics;
using Raylib_cs;

namespace Bounceline.Window;

/// <summary>A shader of the instanced renderer: compiled once, its view and projection set each time it is used.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _view;
    private readonly int _projection;

    public ShaderProgram(string vertex, string fragment)
    {
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(_shader))
            throw new InvalidOperationException("A shader of the renderer did not compile.");
        _view = Raylib.GetShaderLocation(_shader, "matView");
        _projection = Raylib.GetShaderLocation(_shader, "matProjection");
    }

    public void Set(string name, Vector3 value) =>
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Vec3);

    /// <summary>Makes this the shader of the next draws, with raylib's current view and projection.</summary>
    public void Use(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_view, view);
        Rlgl.SetUniformMatrix(_projection, projection);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
