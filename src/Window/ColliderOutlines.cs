using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// The debug view's collider outlines as the physics world has them, so the view shows what collides,
/// not what the scene asked for: every outline a few circles and edges of lines, all in one batch.
/// </summary>
internal sealed class ColliderOutlines(DrawCounter counter) : IDisposable
{
    // raylib's own shader samples a white texture for every line pixel; the software renderer shades
    // lines in whole pixel blocks, so a flat colour costs much less there
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 colour;
        void main() { colour = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);

    // the software renderer pays per line drawn, so circles stay coarse
    private const int Segments = 8;
    // below this radius on screen a ball's three rings blur into one, so it gets only its silhouette
    private const float RingsFromPixels = 24f;
    private static readonly Vector2[] Circle = MakeCircle();

    private static readonly RlColor Trigger = new(255, 200, 40, 255);
    private static readonly RlColor Solid = new(60, 255, 120, 255);
    private static readonly RlColor Sleeping = new(90, 140, 255, 255);

    private static Vector2[] MakeCircle()
    {
        var points = new Vector2[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.PI * 2f * i / Segments);
            points[i] = new Vector2(c, s);
        }
        return points;
    }

    /// <summary>Draws inside an active 3D mode, leaving out the colliders the view does not see.</summary>
    public void Draw(Runtime runtime, in ViewVolume view)
    {
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Lines);
        foreach (var outline in runtime.Physics.ColliderOutlines)
        {
            var reach = outline.Type == ColliderShapeType.Box ? outline.Size.Length() / 2f : Math.Max(outline.Radius, outline.Height / 2f);
            if (!view.Sees(outline.Center, reach))
                continue;
            var colour = outline.IsTrigger ? Trigger : outline.Body == ColliderBodyState.Sleeping ? Sleeping : Solid;
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            var x = Vector3.Transform(Vector3.UnitX, outline.Rotation);
            var y = Vector3.Transform(Vector3.UnitY, outline.Rotation);
            var z = Vector3.Transform(Vector3.UnitZ, outline.Rotation);
            var c = outline.Center;
            switch (outline.Type)
            {
                case ColliderShapeType.Sphere:
                    var r = outline.Radius;
                    if (view.PixelRadius(c, r) < RingsFromPixels)
                    {
                        Silhouette(c, r, view.Position);
                        break;
                    }
                    Arc(c, x * r, z * r, 0, Segments);
                    Arc(c, x * r, y * r, 0, Segments);
                    Arc(c, z * r, y * r, 0, Segments);
                    break;
                case ColliderShapeType.Box:
                    Box(c, x * (outline.Size.X / 2f), y * (outline.Size.Y / 2f), z * (outline.Size.Z / 2f));
                    break;
                case ColliderShapeType.Capsule:
                    Capsule(c, x, y, z, outline.Radius, Math.Max(0f, outline.Height / 2f - outline.Radius));
                    break;
            }
        }
        Rlgl.End();
        counter.Flush();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    /// <summary>A ring just outside the sphere's outline as seen from <paramref name="eye"/>, so the ball itself hides none of it.</summary>
    private static void Silhouette(Vector3 c, float r, Vector3 eye)
    {
        var toEye = eye - c;
        var d = toEye.Length();
        if (d <= r)
            return;
        var n = toEye / d;
        var side = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, n);
        // in the plane through the centre the outline is a little wider than the ball
        var radius = r * d / MathF.Sqrt(d * d - r * r) * 1.06f;
        Arc(c, side * radius, up * radius, 0, Segments);
    }

    private static void Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z)
    {
        for (var i = 0; i < 4; i++)
        {
            // the four edges along each axis, at the corners of the other two
            var a = (i & 1) == 0 ? -1f : 1f;
            var b = (i & 2) == 0 ? -1f : 1f;
            Line(c + y * a + z * b - x, c + y * a + z * b + x);
            Line(c + x * a + z * b - y, c + x * a + z * b + y);
            Line(c + x * a + y * b - z, c + x * a + y * b + z);
        }
    }

    private static void Capsule(Vector3 c, Vector3 x, Vector3 y, Vector3 z, float r, float half)
    {
        var top = c + y * half;
        var bottom = c - y * half;
        Arc(top, x * r, z * r, 0, Segments);
        Arc(bottom, x * r, z * r, 0, Segments);
        // the two profiles: half circles over the caps joined by the sides
        foreach (var side in (ReadOnlySpan<Vector3>)[x, z])
        {
            Arc(top, side * r, y * r, 0, Segments / 2);
            Arc(bottom, side * r, y * r, Segments / 2, Segments);
            Line(top + side * r, bottom + side * r);
            Line(top - side * r, bottom - side * r);
        }
    }

    /// <summary>The circle round <paramref name="c"/> with axes <paramref name="u"/> and <paramref name="v"/>, from one segment to another.</summary>
    private static void Arc(Vector3 c, Vector3 u, Vector3 v, int from, int to)
    {
        for (var i = from; i < to; i++)
            Line(c + u * Circle[i].X + v * Circle[i].Y, c + u * Circle[i + 1].X + v * Circle[i + 1].Y);
    }

    private static void Line(Vector3 a, Vector3 b)
    {
        var p = RaylibSpace.Position(a);
        var q = RaylibSpace.Position(b);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
