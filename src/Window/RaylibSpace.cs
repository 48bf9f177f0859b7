using System.Numerics;
using EColor = Bounceline.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// The one place where engine space meets raylib space. The engine is left-handed (+Z forward),
/// raylib right-handed, so world positions are mirrored in Z. A model matrix is conjugated by the
/// mirror (S·M·S): the determinant keeps its sign, so triangle winding and back-face culling stay as
/// raylib made the meshes (every primitive is symmetric in Z, so the mirrored mesh is the same shape).
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Position(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as raylib's model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 engine) => Matrix4x4.Transpose(Mirror * engine * Mirror);

    public static RlColor Color(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
