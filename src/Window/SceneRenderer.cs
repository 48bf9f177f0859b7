using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;
using Raylib_cs;
using Camera = Bounceline.Engine.Rendering.Camera;
using EColor = Bounceline.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>
/// Draws the 3D view: every mesh renderer with a directional-light shader, soft round shadows on the
/// floor, particles as camera-facing quads, and in the debug view the colliders. Meshes are made once.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * diffuse), colDiffuse.a);
        }
        """;

    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly Mesh _shadowQuad;
    private readonly Shader _shader;
    private readonly Material _lit;
    private readonly Material _shadow;
    private readonly Texture2D _shadowTexture;

    public SceneRenderer()
    {
        _meshes[(int)PrimitiveMesh.Cube] = MeshFactory.Cube();
        _meshes[(int)PrimitiveMesh.Sphere] = MeshFactory.Sphere();
        _meshes[(int)PrimitiveMesh.Cylinder] = MeshFactory.Cylinder();
        _meshes[(int)PrimitiveMesh.Capsule] = MeshFactory.Capsule();
        _meshes[(int)PrimitiveMesh.Plane] = MeshFactory.Plane(10f);
        _shadowQuad = MeshFactory.Plane(1f);

        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // the engine's light points down and forward; raylib space mirrors Z
        var light = Vector3.Normalize(Convert.Position(new Vector3(-0.35f, -1f, 0.45f)));
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), new Vector3(0.72f, 0.7f, 0.66f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "skyColor"), new Vector3(0.46f, 0.5f, 0.58f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "groundColor"), new Vector3(0.3f, 0.28f, 0.26f), ShaderUniformDataType.Vec3);
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = _shader;

        var disc = Raylib.GenImageGradientRadial(64, 64, 0.25f, new RlColor(0, 0, 0, 150), new RlColor(0, 0, 0, 0));
        _shadowTexture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(_shadowTexture, TextureFilter.Bilinear);
        _shadow = Raylib.LoadMaterialDefault();
        _shadow.Maps[(int)MaterialMapIndex.Albedo].Texture = _shadowTexture;
    }

    /// <summary>Height of the floor the shadows lie on.</summary>
    public float FloorHeight { get; set; }

    public int DrawnMeshes { get; private set; }

    /// <summary>The raylib camera for an engine camera, for a view of the given aspect.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = Convert.Position(position),
            Target = Convert.Position(position + t.Forward),
            Up = Convert.Position(t.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Draws the scene inside an active 3D mode.</summary>
    public void Draw(Runtime runtime, Camera camera, bool debug)
    {
        DrawnMeshes = 0;
        var objects = runtime.Objects;
        // opaque meshes
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            var components = go.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is MeshRenderer { Enabled: true } renderer)
                    DrawMesh(renderer);
            }
        }
        // shadows: on the floor, blended, without writing depth
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer is { Enabled: true, CastShadow: true })
                DrawShadow(renderer);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawParticles(runtime, camera);
        if (debug)
            DrawColliders(runtime);
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        var matrix = renderer.Transform.LocalToWorldMatrix;
        _lit.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.Color(renderer.Color);
        Raylib.DrawMesh(_meshes[(int)renderer.Mesh], _lit, Convert.Model(matrix));
        DrawnMeshes++;
    }

    private void DrawShadow(MeshRenderer renderer)
    {
        var p = renderer.Transform.Position;
        var height = p.Y - FloorHeight;
        if (height < -0.1f)
            return;
        // a higher object casts a fainter, wider shadow
        var fade = Math.Clamp(1f - height / 8f, 0.15f, 1f);
        var size = renderer.ShadowRadius * 2f * (1.6f - 0.6f * fade);
        var world = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(p.X, FloorHeight + 0.015f, p.Z);
        _shadow.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * fade));
        Raylib.DrawMesh(_shadowQuad, _shadow, Convert.Model(world));
    }

    private static void DrawParticles(Runtime runtime, Camera camera)
    {
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Mathx.Right, rotation);
        var up = Vector3.Transform(Mathx.Up, rotation);
        var objects = runtime.Objects;
        var any = false;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            var system = go.GetComponent<ParticleSystem>();
            if (system is null || !system.IsActiveAndEnabled || system.ParticleCount == 0)
                continue;
            if (!any)
            {
                // quads face the camera from either side
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            var positions = system.Positions;
            var angles = system.Angles;
            var colours = system.ParticleColors;
            var half = system.Size * 0.5f;
            Rlgl.Begin(DrawMode.Quads);
            for (var p = 0; p < positions.Length; p++)
            {
                var (s, c) = MathF.SinCos(angles[p] * Mathx.Deg2Rad);
                var a = (right * c + up * s) * half;
                var b = (up * c - right * s) * half;
                var fade = Math.Clamp((1f - system.AgeFraction(p)) * 4f, 0f, 1f);
                var colour = Convert.Color(colours[p] with { A = colours[p].A * fade });
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Vertex(positions[p] - a - b);
                Vertex(positions[p] + a - b);
                Vertex(positions[p] + a + b);
                Vertex(positions[p] - a + b);
            }
            Rlgl.End();
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Vertex(Vector3 engine)
    {
        var v = Convert.Position(engine);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawColliders(Runtime runtime)
    {
        // the shapes as the physics world has them, so the view shows what collides, not what the scene asked for
        var trigger = new RlColor(255, 200, 40, 255);
        var solid = new RlColor(60, 255, 120, 255);
        var sleeping = new RlColor(90, 140, 255, 255);
        foreach (var outline in runtime.Physics.ColliderOutlines)
        {
            var colour = outline.IsTrigger ? trigger : outline.Body == ColliderBodyState.Sleeping ? sleeping : solid;
            var world = Matrix4x4.CreateFromQuaternion(outline.Rotation) * Matrix4x4.CreateTranslation(outline.Center);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Convert.Model(world));
            switch (outline.Type)
            {
                case ColliderShapeType.Sphere:
                    Raylib.DrawSphereWires(Vector3.Zero, outline.Radius, 8, 10, colour);
                    break;
                case ColliderShapeType.Box:
                    Raylib.DrawCubeWiresV(Vector3.Zero, outline.Size, colour);
                    break;
                case ColliderShapeType.Capsule:
                    var half = Math.Max(0f, outline.Height / 2f - outline.Radius);
                    Raylib.DrawSphereWires(new Vector3(0, half, 0), outline.Radius, 6, 8, colour);
                    Raylib.DrawSphereWires(new Vector3(0, -half, 0), outline.Radius, 6, 8, colour);
                    Raylib.DrawCylinderWires(new Vector3(0, -half, 0), outline.Radius, outline.Radius, half * 2f, 8, colour);
                    break;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(_shadowQuad);
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadShader(_shader);
    }

    internal static EColor Background(Camera? camera) => camera?.Background ?? new EColor(0.12f, 0.12f, 0.14f);
}
