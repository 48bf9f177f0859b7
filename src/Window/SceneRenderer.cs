using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;
using Raylib_cs;
using Camera = Bounceline.Engine.Rendering.Camera;
using EColor = Bounceline.Engine.Core.Color;

namespace Bounceline.Window;

/// <summary>
/// Draws the 3D view in a handful of instanced draw calls: the mesh renderers gathered by mesh and by
/// detail (the floor first, then every soft round shadow on it in one draw, then the other opaque
/// meshes, which cover the shadows where they stand, then the see-through ones) and lit by a
/// directional light, every confetti quad in one draw, and in the debug view the colliders' outlines
/// in one batch of lines. Objects outside the camera's view are left out; a round
/// mesh small on screen is drawn with fewer triangles, as a software renderer shades every vertex on
/// the main thread.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // lit per vertex: flat faces come out the same as per pixel, and a software renderer shades far
    // fewer vertices than pixels
    private const string VertexShader = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
        #ifdef LIT
            // the inverse transpose of a rotation times a scale: each axis divided by its length squared
            mat3 m = mat3(instanceModel);
            vec3 lengths = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(lengths, vec3(1e-12))));
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            fragColor = vec4(instanceColor.rgb * (ambient + lightColor * diffuse), instanceColor.a);
        #else
            fragColor = instanceColor;
        #endif
            fragTexCoord = vertexTexCoord;
            gl_Position = matProjection * (matView * (instanceModel * vec4(vertexPosition, 1.0)));
        }
        """;

    private const string ColourShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // a disc, dark at the middle quarter of its radius and fading out to its rim
    private const string ShadowShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord - vec2(0.5)) * 2.0;
            float a = (150.0 / 255.0) * (1.0 - clamp((d - 0.25) / 0.75, 0.0, 1.0));
            finalColor = vec4(0.0, 0.0, 0.0, a * fragColor.a);
        }
        """;

    /// <summary>Screen radius in pixels from which a round mesh is drawn at each finer detail.</summary>
    private static readonly float[] DetailFrom = [0f, 10f, 36f];

    private readonly DrawCounter _counter;

    // by mesh, then by detail, coarsest first; the floor is the opaque meshes no higher than the shadows
    private readonly InstancedMesh[][] _floor;
    private readonly InstancedMesh[][] _opaque;
    private readonly InstancedMesh[][] _clear;
    // each mesh's half size along its own axes, for the top of an instance
    private readonly Vector3[] _extents;
    // this frame's shadows when they are drawn from a sprite
    private ShadowAt[] _sprites = new ShadowAt[64];
    private int _spriteCount;
    private readonly InstancedMesh _shadows;
    private readonly InstancedMesh _particles;
    private readonly ShaderProgram _lit;
    // only confetti and the debug view use these: made after the first frame (see CompileRest), as a
    // software renderer's first compile of a shader is slow and the player waits for that frame
    private ShaderProgram? _unlit;
    // only until the UI font is loaded, which is most often before the first frame
    private ShaderProgram? _shadow;
    private ColliderOutlines? _outlines;
    private ViewVolume _view;

    public SceneRenderer(DrawCounter counter)
    {
        _counter = counter;
        var meshes = new MeshData[5][];
        meshes[(int)PrimitiveMesh.Cube] = [MeshFactory.Cube()];
        meshes[(int)PrimitiveMesh.Sphere] = [MeshFactory.Sphere(5, 8), MeshFactory.Sphere(8, 12), MeshFactory.Sphere(14, 18)];
        meshes[(int)PrimitiveMesh.Cylinder] = [MeshFactory.Cylinder()];
        meshes[(int)PrimitiveMesh.Capsule] = [MeshFactory.Capsule(2, 8), MeshFactory.Capsule(3, 12), MeshFactory.Capsule(6, 18)];
        meshes[(int)PrimitiveMesh.Plane] = [MeshFactory.Plane(10f)];
        _floor = Array.ConvertAll(meshes, static levels => Array.ConvertAll(levels, static m => new InstancedMesh(m)));
        _opaque = Array.ConvertAll(meshes, static levels => Array.ConvertAll(levels, static m => new InstancedMesh(m)));
        _clear = Array.ConvertAll(meshes, static levels => Array.ConvertAll(levels, static m => new InstancedMesh(m)));
        _extents = Array.ConvertAll(meshes, static levels => HalfSize(levels[^1].Positions));
        var quad = MeshFactory.Plane(1f);
        _shadows = new InstancedMesh(quad);
        _particles = new InstancedMesh(quad, 2048);

        _lit = new ShaderProgram("#version 330\n#define LIT\n" + VertexShader, ColourShader);
        // the engine's light points down and forward; raylib space mirrors Z
        _lit.Set("lightDir", Vector3.Normalize(RaylibSpace.Position(new Vector3(-0.35f, -1f, 0.45f))));
        // a softer sun and a brighter sky light: gentler shading on the round shapes
        _lit.Set("lightColor", new Vector3(0.62f, 0.6f, 0.57f));
        _lit.Set("skyColor", new Vector3(0.54f, 0.58f, 0.66f));
        _lit.Set("groundColor", new Vector3(0.3f, 0.28f, 0.26f));
    }

    private ShaderProgram Unlit => _unlit ??= new ShaderProgram("#version 330\n" + VertexShader, ColourShader);

    private ShaderProgram Shadow => _shadow ??= new ShaderProgram("#version 330\n" + VertexShader, ShadowShader);

    private ColliderOutlines Outlines => _outlines ??= new ColliderOutlines(_counter);

    /// <summary>Makes the shaders the first frame did not need; once it is on screen, so no later frame waits for them.</summary>
    public void CompileRest()
    {
        _ = Unlit;
        _ = Outlines;
    }

    /// <summary>Height of the floor the shadows lie on.</summary>
    public float FloorHeight { get; set; }

    /// <summary>
    /// The shadows' disc in the UI font's texture, once it is loaded: the shadows are then drawn in
    /// the same shader variant as the UI, one fewer for a software renderer to compile before the
    /// first frame. Until then they are drawn with a shader of their own.
    /// </summary>
    public ShadowSprite? ShadowSprite { get; set; }

    /// <summary>How many shadows the last frame drew from <see cref="ShadowSprite"/>.</summary>
    internal int ShadowsFromSprite { get; private set; }

    // shadows lie this far above the floor
    private const float ShadowLift = 0.015f;

    private struct ShadowAt
    {
        public Vector3 At;
        public float Size;
        public float Fade;
    }


    /// <summary>The raylib camera for an engine camera, for a view of the given aspect.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = RaylibSpace.Position(position),
            Target = RaylibSpace.Position(position + t.Forward),
            Up = RaylibSpace.Position(t.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Draws the scene inside an active 3D mode whose view has width over height <paramref name="aspect"/>.</summary>
    public void Draw(Runtime runtime, Camera camera, float aspect, float viewHeight, bool debug)
    {
        // whatever raylib's batch holds goes first, as it was asked for first
        _counter.Flush();
        _view = new ViewVolume(camera, aspect, viewHeight);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Gather(runtime, camera);

        // the floor, then the shadows lying on it, then everything that stands on it and so covers them
        _lit.Use(view, projection);
        DrawAll(_floor);
        DrawShadows(view, projection);
        _lit.Use(view, projection);
        DrawAll(_opaque);
        DrawAll(_clear);

        if (_particles.Count > 0)
        {
            Unlit.Use(view, projection);
            // confetti faces the camera from either side
            Rlgl.DisableBackfaceCulling();
            _particles.Draw(_counter);
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableShader();
        if (debug)
            Outlines.Draw(runtime, _view);
    }

    private void DrawShadows(in Matrix4x4 view, in Matrix4x4 projection)
    {
        ShadowsFromSprite = _spriteCount;
        if (_spriteCount == 0)
        {
            if (_shadows.Count == 0)
                return;
            // blended, without writing depth
            Shadow.Use(view, projection);
            Rlgl.DisableDepthMask();
            _shadows.Draw(_counter);
            Rlgl.EnableDepthMask();
            return;
        }
        var sprite = ShadowSprite!.Value;
        var texture = sprite.Texture;
        var source = sprite.Source;
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        Rlgl.DisableShader();
        // on the floor and under all else, so no depth test: whatever stands on it is drawn over them
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _spriteCount; i++)
        {
            ref readonly var s = ref _sprites[i];
            var half = s.Size * 0.5f;
            var at = RaylibSpace.Position(s.At);
            Rlgl.Color4ub(0, 0, 0, (byte)MathF.Round(s.Fade * 255f));
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex3f(at.X - half, at.Y, at.Z - half);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex3f(at.X - half, at.Y, at.Z + half);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex3f(at.X + half, at.Y, at.Z + half);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex3f(at.X + half, at.Y, at.Z - half);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _counter.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        _spriteCount = 0;
    }

    private void DrawAll(InstancedMesh[][] batches)
    {
        foreach (var levels in batches)
        {
            foreach (var batch in levels)
                batch.Draw(_counter);
        }
    }

    private void Gather(Runtime runtime, Camera camera)
    {
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            var components = go.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case MeshRenderer { Enabled: true } renderer:
                        AddMesh(renderer);
                        break;
                    case ParticleSystem { Enabled: true } particles:
                        AddParticles(particles, camera);
                        break;
                }
            }
        }
    }

    private void AddMesh(MeshRenderer renderer)
    {
        var transform = renderer.Transform;
        if (renderer.CastShadow)
            AddShadow(renderer, transform.Position);
        var matrix = transform.LocalToWorldMatrix;
        var colour = Colour(renderer.Color);
        var batches = colour.W < 0.999f ? _clear : Top(matrix, _extents[(int)renderer.Mesh]) <= FloorHeight + ShadowLift ? _floor : _opaque;
        var levels = batches[(int)renderer.Mesh];
        var radius = levels[0].BoundingRadius * LargestAxis(matrix);
        var centre = matrix.Translation;
        if (!_view.Sees(centre, radius))
            return;
        var level = levels.Length - 1;
        if (level > 0)
        {
            var pixels = _view.PixelRadius(centre, radius);
            while (level > 0 && pixels < DetailFrom[level])
                level--;
        }
        levels[level].Add(matrix, colour);
    }

    private void AddShadow(MeshRenderer renderer, Vector3 p)
    {
        var height = p.Y - FloorHeight;
        if (height < -0.1f)
            return;
        // a higher object casts a fainter, wider shadow
        var fade = Math.Clamp(1f - height / 8f, 0.15f, 1f);
        var size = renderer.ShadowRadius * 2f * (1.6f - 0.6f * fade);
        var at = new Vector3(p.X, FloorHeight + ShadowLift, p.Z);
        if (!_view.Sees(at, size * 0.71f))
            return;
        if (ShadowSprite is not null)
        {
            if (_spriteCount == _sprites.Length)
                Array.Resize(ref _sprites, _sprites.Length * 2);
            _sprites[_spriteCount++] = new ShadowAt { At = at, Size = size, Fade = fade };
            return;
        }
        var world = new Matrix4x4(size, 0, 0, 0, 0, 1, 0, 0, 0, 0, size, 0, at.X, at.Y, at.Z, 1);
        _shadows.Add(world, new Vector4(0, 0, 0, fade));
    }

    private void AddParticles(ParticleSystem system, Camera camera)
    {
        if (!system.IsActiveAndEnabled || system.ParticleCount == 0)
            return;
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Mathx.Right, rotation);
        var up = Vector3.Transform(Mathx.Up, rotation);
        var forward = Vector3.Transform(Mathx.Forward, rotation);
        var positions = system.Positions;
        var angles = system.Angles;
        var colours = system.ParticleColors;
        var size = system.Size;
        for (var p = 0; p < positions.Length; p++)
        {
            var (s, c) = MathF.SinCos(angles[p] * Mathx.Deg2Rad);
            // the quad's two edges in the camera's plane, turned by the particle's angle
            var a = (right * c + up * s) * size;
            var b = (up * c - right * s) * size;
            var at = positions[p];
            var world = new Matrix4x4(a.X, a.Y, a.Z, 0, forward.X, forward.Y, forward.Z, 0, b.X, b.Y, b.Z, 0, at.X, at.Y, at.Z, 1);
            var fade = Math.Clamp((1f - system.AgeFraction(p)) * 4f, 0f, 1f);
            var colour = colours[p];
            _particles.Add(world, Colour(colour with { A = colour.A * fade }));
        }
    }

    /// <summary>The world height of the top of a mesh of the given half size under an engine local-to-world matrix.</summary>
    internal static float Top(in Matrix4x4 m, Vector3 halfSize) =>
        m.M42 + halfSize.X * MathF.Abs(m.M12) + halfSize.Y * MathF.Abs(m.M22) + halfSize.Z * MathF.Abs(m.M32);

    private static Vector3 HalfSize(Vector3[] positions)
    {
        var size = Vector3.Zero;
        foreach (var p in positions)
            size = Vector3.Max(size, Vector3.Abs(p));
        return size;
    }

    private static float LargestAxis(in Matrix4x4 m)
    {
        var x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        var y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        var z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static Vector4 Colour(EColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public void Dispose()
    {
        foreach (var batch in _floor.Concat(_opaque).Concat(_clear).SelectMany(static levels => levels))
            batch.Dispose();
        _shadows.Dispose();
        _particles.Dispose();
        _lit.Dispose();
        _unlit?.Dispose();
        _shadow?.Dispose();
        _outlines?.Dispose();
    }

    internal static EColor Background(Camera? camera) => camera?.Background ?? new EColor(0.12f, 0.12f, 0.14f);
}
