/*
 * Draws a fixed scene with plain raylib calls and reports the draws and triangles of each frame,
 * for timing. The constructor uploads meshes, shaders and font and has BuildScene sort the objects
 * into one Group per shape and colour, so DrawFrame has only to walk those groups. After them it
 * draws shadows, confetti and UI, an order that the blending relies on. Run wraps this in its own
 * window; a caller that uses the class directly must have a window open from construction until
 * after Dispose, as the resources belong to its graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Bounceline.WindowBench;

/// <summary>
/// The least a Raylib-cs program does to draw what the demo scene shows, with none of the game: no
/// engine, no scene objects and none of the window's renderer. Meshes raylib generates (made indexed,
/// the capsule stretched from a sphere) at about the detail the game's renderer picks for objects of
/// that size on screen, lit per vertex as the game's are, one instanced draw per mesh and colour
/// through raylib's own instancing, the shadows in one more, the confetti through raylib's batch, the
/// UI with raylib's text and shape calls. It is the yardstick the game's frame time is held against.
/// </summary>
public sealed unsafe class BareRaylibLoop : IDisposable
{
    /// <summary>
    /// The light is worked out per vertex: the normal's height, moved from -1..1 to 0..1, blends a
    /// ground tint into a sky tint, and the sun adds its share only on sides that face it. The
    /// instance matrix arrives as a vertex attribute, one per copy.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 shade;
        out vec2 uv;
        const vec3 sun = normalize(vec3(0.35, 1.0, 0.45));
        void main()
        {
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            vec3 sky = mix(vec3(0.3, 0.28, 0.26), vec3(0.46, 0.5, 0.58), n.y * 0.5 + 0.5);
            shade = vec4(colDiffuse.rgb * (sky + vec3(0.72, 0.7, 0.66) * max(dot(n, sun), 0.0)), colDiffuse.a);
            uv = vertexTexCoord;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() { finalColor = shade; }
        """;

    /// <summary>
    /// Ignores the vertex light and takes the texture's colour and alpha, so shadows stay equally
    /// dark whatever the sun does.
    /// </summary>
    private const string ShadowFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv) * colDiffuse; }
        """;

    /// <summary>
    /// The values are the indices into _meshes, so a new shape also needs a longer array and an
    /// upload in the constructor.
    /// </summary>
    private enum Shape
    {
        Plane,
        Cube,
        Sphere,
        Cylinder,
        Capsule,
    }

    /// <summary>
    /// Objects that share a mesh and a colour, drawn in one call. Transforms grows while the scene
    /// is built; Array is the copy handed to raylib and stays empty until BuildScene ends.
    /// </summary>
    private sealed class Group(Shape shape, Color colour)
    {
        public readonly Shape Shape = shape;
        public readonly Color Colour = colour;
        public readonly List<Matrix4x4> Transforms = [];
        public Matrix4x4[] Array = [];
    }

    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly Mesh _quad;
    private readonly Material _lit;
    private readonly Material _shadow;
    private readonly Font _font;
    private readonly List<Group> _groups;
    private readonly Matrix4x4[] _shadows;
    private readonly (Vector3 At, string Name, Color[] Flag, bool Vertical)[] _tags;
    private readonly Camera3D _camera;
    /// <summary>
    /// 600 leaves room to spare: with bursts of 120 every 2.5 s and lives under 4 s, at most two
    /// bursts overlap, or 240 pieces.
    /// </summary>
    private readonly Confetti _confetti = new(600);

    /// <summary>Loads what the loop draws, into the window that is open now.</summary>
    public BareRaylibLoop()
    {
        _meshes[(int)Shape.Plane] = Upload(Raylib.GenMeshPlane(40f, 40f, 1, 1));
        _meshes[(int)Shape.Cube] = Upload(Raylib.GenMeshCube(1f, 1f, 1f));
        _meshes[(int)Shape.Sphere] = Upload(Raylib.GenMeshSphere(0.5f, 8, 12));
        // The generated cylinder stands on y = 0 and is 2 high; the lift of -1 centres it, so that
        // scaling works evenly about its middle.
        _meshes[(int)Shape.Cylinder] = Upload(Raylib.GenMeshCylinder(0.5f, 2f, 20), lift: -1f);
        // A sphere of radius 0.5 with each half moved out by 0.5 becomes a capsule from y = -1 to
        // 1.
        _meshes[(int)Shape.Capsule] = Upload(Raylib.GenMeshSphere(0.5f, 6, 10), stretch: 0.5f);
        _quad = Upload(Raylib.GenMeshPlane(1f, 1f, 1, 1));

        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = Raylib.LoadShaderFromMemory(Vertex, LitFragment);
        // DrawMeshInstanced feeds the per-copy matrices to the attribute stored in this slot. The
        // shader's own name for it is not one raylib looks up, so it is set by hand.
        _lit.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit.Shader, "instanceTransform");
        _shadow = Raylib.LoadMaterialDefault();
        _shadow.Shader = Raylib.LoadShaderFromMemory(Vertex, ShadowFragment);
        _shadow.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shadow.Shader, "instanceTransform");
        // A soft black disc, alpha 150 at the centre fading to 0, serves as the shadow. The image
        // can go once its pixels are in the texture.
        var disc = Raylib.GenImageGradientRadial(64, 64, 0.25f, new Color(0, 0, 0, 150), new Color(0, 0, 0, 0));
        _shadow.Maps[(int)MaterialMapIndex.Albedo].Texture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);

        // Loaded at 64 pixels and drawn at 20 to 40, so glyphs are scaled down, not up.
        _font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 64, null, 0);
        _groups = BuildScene(out _shadows, out _tags);
        // The target lies one unit from the eye, 30 degrees below level: sin gives 0.5 down and
        // cos 0.866 forward, so about (0, 10.5, 16.13).
        _camera = new Camera3D(new Vector3(0, 11, 17), new Vector3(0, 11 - MathF.Sin(MathF.PI / 6), 17 - MathF.Cos(MathF.PI / 6)), Vector3.UnitY, 55f, CameraProjection.Perspective);
    }

    /// <summary>The loop alone, in a window of its own.</summary>
    public static BenchRun Run(int warmUp, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Bounceline bare raylib");
        // Zero lifts raylib's frame cap, which would otherwise hide the true frame time.
        Raylib.SetTargetFPS(0);
        var run = new BenchRun("bare raylib", frames);
        // The block ends before CloseWindow, because unloading needs the window's graphics
        // context.
        using (var loop = new BareRaylibLoop())
        {
            for (var frame = 1; frame <= warmUp + frames && !Raylib.WindowShouldClose(); frame++)
            {
                loop.DrawFrame(out var draws, out var triangles);
                // Timing starts after the last warm-up frame is shown: with 10 and 100, frames 1
                // to 10 go unrecorded and 11 to 110 are recorded. warmUp must be at least 1, since
                // frames count from 1. Closing the window ends the run with fewer frames.
                if (frame == warmUp)
                    run.Start();
                else if (frame > warmUp)
                    run.Frame(draws, triangles, eventful: false);
            }
        }
        Raylib.CloseWindow();
        return run;
    }

    /// <summary>Draws and shows one frame, 1/60 s on from the last.</summary>
    public void DrawFrame(out int draws, out long triangles)
    {
        _confetti.Step(1f / 60f);
        draws = 0;
        triangles = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 191, 242, 255));
        Raylib.BeginMode3D(_camera);
        foreach (var group in _groups)
        {
            // The groups share one material, so its colour has to be set before each draw; raylib
            // passes it to the shader as colDiffuse.
            _lit.Maps[(int)MaterialMapIndex.Albedo].Color = group.Colour;
            var mesh = _meshes[(int)group.Shape];
            Raylib.DrawMeshInstanced(mesh, _lit, group.Array, group.Array.Length);
            draws++;
            triangles += (long)mesh.TriangleCount * group.Array.Length;
        }
        // Shadows are tested against the depth of the solid objects but write none, so overlapping
        // ones blend and do not cut each other out. They must come after the solid groups.
        Rlgl.DisableDepthMask();
        Raylib.DrawMeshInstanced(_quad, _shadow, _shadows, _shadows.Length);
        draws++;
        triangles += 2L * _shadows.Length;
        Rlgl.EnableDepthMask();
        _confetti.Draw(_camera);
        Raylib.EndMode3D();
        DrawUi(_font, _camera, _tags);
        Raylib.EndDrawing();
        // A flat 2 is added for the confetti and the UI, not a number read from raylib. The
        // triangles include two per confetti piece but none for the UI.
        draws += 2;
        triangles += 2L * _confetti.Count;
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_font);
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadTexture(_shadow.Maps[(int)MaterialMapIndex.Albedo].Texture);
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_shadow.Shader);
    }

    /// <summary>Raylib's generated mesh with its repeated corners merged, so it draws indexed; optionally shifted or made a capsule.</summary>
    private static Mesh Upload(Mesh source, float lift = 0f, float stretch = 0f)
    {
        // Corners merge only when position and normal both match, so a cube keeps 24 vertices and
        // its hard edges, not 8. Texture coordinates are not in the key: the first corner's are
        // kept.
        var keys = new Dictionary<(float, float, float, float, float, float), ushort>();
        var positions = new List<float>();
        var normals = new List<float>();
        var uvs = new List<float>();
        var indices = new List<ushort>();
        // Without an index list the vertices are taken in order, three to a triangle.
        var count = source.Indices != null ? source.TriangleCount * 3 : source.VertexCount;
        for (var i = 0; i < count; i++)
        {
            var v = source.Indices != null ? source.Indices[i] : i;
            var p = new Vector3(source.Vertices[v * 3], source.Vertices[v * 3 + 1] + lift, source.Vertices[v * 3 + 2]);
            // The upper half moves up and the lower half down, while points within 0.0001 of the
            // middle stay put. The normals are left as they are.
            if (stretch != 0f)
                p.Y += p.Y > 1e-4f ? stretch : p.Y < -1e-4f ? -stretch : 0f;
            var n = new Vector3(source.Normals[v * 3], source.Normals[v * 3 + 1], source.Normals[v * 3 + 2]);
            var key = (p.X, p.Y, p.Z, n.X, n.Y, n.Z);
            if (!keys.TryGetValue(key, out var index))
            {
                // The next free index is the number of corners so far. It is a ushort, so a mesh
                // may have at most 65,536 distinct corners.
                index = (ushort)keys.Count;
                keys[key] = index;
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
                uvs.AddRange([source.TexCoords[v * 2], source.TexCoords[v * 2 + 1]]);
            }
            indices.Add(index);
        }
        // Frees the source's arrays, so nothing may read from it past this point.
        Raylib.UnloadMesh(source);
        var mesh = new Mesh { VertexCount = keys.Count, TriangleCount = indices.Count / 3 };
        // Taken from raylib's allocator because UnloadMesh later frees these arrays with it.
        mesh.Vertices = Raylib.New<float>((uint)positions.Count);
        mesh.Normals = Raylib.New<float>((uint)normals.Count);
        mesh.TexCoords = Raylib.New<float>((uint)uvs.Count);
        mesh.Indices = Raylib.New<ushort>((uint)indices.Count);
        for (var i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i] = positions[i];
            mesh.Normals[i] = normals[i];
        }
        for (var i = 0; i < uvs.Count; i++)
            mesh.TexCoords[i] = uvs[i];
        for (var i = 0; i < indices.Count; i++)
            mesh.Indices[i] = indices[i];
        // False asks for static buffers, as the vertices do not change after this.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The demo's objects in raylib's space (z mirrored), grouped by mesh and colour.</summary>
    private static List<Group> BuildScene(out Matrix4x4[] shadows, out (Vector3 At, string Name, Color[] Flag, bool Vertical)[] tags)
    {
        var groups = new List<Group>();
        var shadowList = new List<Matrix4x4>();
        void Add(Shape shape, Color colour, Vector3 at, Vector3 scale)
        {
            // The first object of a shape and colour opens a group and later ones join it, so the
            // number of draws follows the distinct pairs, not the objects.
            var group = groups.Find(g => g.Shape == shape && g.Colour.Equals(colour));
            if (group is null)
            {
                group = new Group(shape, colour);
                groups.Add(group);
            }
            // Scales first, then moves, with z negated: the wall at z = 16 lands at -16.
            // System.Numerics keeps the translation in the last row and raylib in the last column,
            // hence the transpose.
            group.Transforms.Add(Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at.X, at.Y, -at.Z)));
        }
        // The quad is 1 by 1, so it is scaled by the diameter. The object's height is ignored: the
        // shadow lies 0.015 above the floor, clear of fighting with it for depth.
        void Shadow(Vector3 at, float radius) =>
            shadowList.Add(Matrix4x4.Transpose(Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at.X, 0.015f, -at.Z)));

        Add(Shape.Plane, new Color(140, 199, 128, 255), Vector3.Zero, Vector3.One);
        Add(Shape.Cube, new Color(217, 209, 191, 255), new Vector3(0, 4, 16), new Vector3(24, 8, 0.5f));
        // Discs at x = -8, -4, 0, 4 and 8. The mesh is 2 high, so a scale of 0.1 makes them 0.2
        // thick, resting on the floor.
        for (var line = 0; line < 5; line++)
            Add(Shape.Cylinder, new Color(242, 89, 77, 255), new Vector3(-8f + line * 4f, 0.1f, 9), new Vector3(2.2f, 0.1f, 2.2f));
        Color[] palette = [new(51, 128, 255, 255), new(255, 102, 51, 255), new(242, 217, 51, 255)];
        for (var i = 0; i < DemoScene.BallCount; i++)
        {
            var at = DemoScene.BallPosition(i);
            // Colours repeat every three balls, so the balls add at most three groups however many
            // there are.
            Add(Shape.Sphere, palette[i % palette.Length], at, new Vector3(0.7f));
            Shadow(at, 0.4f);
        }
        Color[] colours = [new(51, 115, 242, 255), new(242, 77, 64, 255), new(77, 204, 89, 255)];
        Vector3[] standing = [new(-4, 0, -3), new(-11, 0, 0), new(11, 0, 0)];
        var skin = new Color(255, 209, 168, 255);
        for (var c = 0; c < 3; c++)
        {
            // Parts are placed from a point 0.85 above the feet. The body then spans heights 0.87
            // to 1.59 and the head 1.55 to 1.95, overlapping a little so no gap shows.
            var hips = standing[c] + new Vector3(0, 0.85f, 0);
            // 55 % of the main colour: 51, 115, 242 becomes 28, 63, 133.
            var dark = new Color((byte)(colours[c].R * 0.55f), (byte)(colours[c].G * 0.55f), (byte)(colours[c].B * 0.55f), (byte)255);
            Add(Shape.Capsule, colours[c], hips + new Vector3(0, 0.38f, 0), new Vector3(0.52f, 0.36f, 0.4f));
            Shadow(hips, 0.42f);
            Add(Shape.Sphere, skin, hips + new Vector3(0, 0.9f, 0), new Vector3(0.4f));
            Add(Shape.Cube, new Color(26, 26, 38, 255), hips + new Vector3(0, 0.94f, 0.17f), new Vector3(0.2f, 0.05f, 0.04f));
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Add(Shape.Capsule, skin, hips + new Vector3(side * 0.33f, 0.36f, 0), new Vector3(0.15f, 0.3f, 0.15f));
                Add(Shape.Capsule, dark, hips + new Vector3(side * 0.13f, -0.37f, 0), new Vector3(0.2f, 0.42f, 0.2f));
            }
        }
        // Copied only now, when no more objects will be added.
        foreach (var group in groups)
            group.Array = group.Transforms.ToArray();
        shadows = shadowList.ToArray();
        // These positions keep the scene's own z, unlike the transforms; DrawUi mirrors it when it
        // projects them.
        tags =
        [
            (standing[0] + new Vector3(0, 2.2f, 0), "You", [new(227, 10, 23, 255), Color.White, new(227, 10, 23, 255)], false),
            (standing[1] + new Vector3(0, 2.2f, 0), "Bot 1", [new(0, 51, 153, 255), Color.White, new(230, 26, 38, 255)], true),
            (standing[2] + new Vector3(0, 2.2f, 0), "Bot 2", [Color.Black, new(222, 0, 0, 255), new(255, 204, 0, 255)], false),
        ];
        return groups;
    }

    private static void DrawUi(Font font, Camera3D camera, (Vector3 At, string Name, Color[] Flag, bool Vertical)[] tags)
    {
        foreach (var (tagAt, name, flag, vertical) in tags)
        {
            var p = Raylib.GetWorldToScreen(new Vector3(tagAt.X, tagAt.Y, -tagAt.Z), camera);
            for (var i = 0; i < flag.Length; i++)
            {
                // Upright bands are 10 wide and side by side; level ones are a third of 20 high,
                // with half a pixel of overlap against seams. Either way the flag is 30 wide and
                // ends 6 pixels before the name.
                var band = vertical ? new Rectangle(p.X - 70 + 10 * i, p.Y - 10, 10, 20) : new Rectangle(p.X - 70, p.Y - 10 + 20f / 3 * i, 30, 20f / 3 + 0.5f);
                Raylib.DrawRectangleRec(band, flag[i]);
            }
            Raylib.DrawTextEx(font, name, new Vector2(p.X - 34, p.Y - 10), 20, 0, Color.White);
        }
        // The whole title is measured to centre it, then its three coloured parts follow one
        // another, each starting where the last one's width ends.
        var title = Raylib.MeasureTextEx(font, "Bounceline demo", 40, 0);
        var x = (1280 - title.X) / 2;
        x += Run(font, "Bounce", x, new Color(255, 210, 63, 255));
        x += Run(font, "line ", x, Color.White);
        Run(font, "demo", x, new Color(127, 227, 255, 255));
        const string Hint = "Drag or W A S D to run · F2 screenshot · F3 debug · F11 full screen";
        var hint = Raylib.MeasureTextEx(font, Hint, 20, 0);
        Raylib.DrawTextEx(font, Hint, new Vector2((1280 - hint.X) / 2, 720 - 16 - 25), 20, 0, Color.White);
        var panel = new Rectangle(1280 - 16 - 240, 720 - 16 - 120, 240, 120);
        Raylib.DrawRectangleRounded(panel, 0.35f, 6, new Color(0, 0, 0, 115));
        // Placed from the panel's lower edge: the panel's top is 584, so the track's is 673. The
        // fill is 60 of 200 wide and the knob sits at its end.
        var track = new Rectangle(panel.X + 20, panel.Y + 120 - 14 - 24 + 7, 200, 10);
        Raylib.DrawRectangleRounded(track, 1f, 6, new Color(38, 38, 51, 204));
        Raylib.DrawRectangleRounded(track with { Width = 60 }, 1f, 6, new Color(77, 204, 102, 255));
        Raylib.DrawCircleV(new Vector2(track.X + 60, track.Y + 5), 11, Color.White);
        var button = new Rectangle(panel.X + 20, panel.Y + 120 - 56 - 50, 200, 50);
        Raylib.DrawRectangleRounded(button, 0.35f, 6, new Color(230, 230, 230, 255));
        var label = Raylib.MeasureTextEx(font, "Celebrate", 24, 0);
        Raylib.DrawTextEx(font, "Celebrate", new Vector2(button.X + (200 - label.X) / 2, button.Y + 11), 24, 0, Color.Black);
        // the outlined overlay label: eight directions two pixels out, then the label
        var at = new Vector2(35, 720 - 130);
        // Ten black copies go left and right here and six above and below in the next loop, which
        // stops at 1 because the corners are already done. The white text comes last, to lie on
        // top.
        for (var i = -2; i <= 2; i++)
        {
            Raylib.DrawTextEx(font, "Bounceline bench", at + new Vector2(-2, i), 24, 0, Color.Black);
            Raylib.DrawTextEx(font, "Bounceline bench", at + new Vector2(2, i), 24, 0, Color.Black);
        }
        for (var i = -1; i <= 1; i++)
        {
            Raylib.DrawTextEx(font, "Bounceline bench", at + new Vector2(i, -2), 24, 0, Color.Black);
            Raylib.DrawTextEx(font, "Bounceline bench", at + new Vector2(i, 2), 24, 0, Color.Black);
        }
        Raylib.DrawTextEx(font, "Bounceline bench", at, 24, 0, Color.White);

        // Returns the width drawn, by which the caller moves x on.
        static float Run(Font font, string text, float x, Color colour)
        {
            Raylib.DrawTextEx(font, text, new Vector2(x, 16), 40, 0, colour);
            return Raylib.MeasureTextEx(font, text, 40, 0).X;
        }
    }

    /// <summary>Confetti as the demo throws it: a burst of 120 every 2.5 s, falling with drag, drawn as quads facing the camera.</summary>
    private sealed class Confetti(int capacity)
    {
        /// <summary>
        /// Parallel arrays: index i is one piece in all five, and only indices below Count are
        /// live.
        /// </summary>
        private readonly Vector3[] _position = new Vector3[capacity];
        private readonly Vector3[] _velocity = new Vector3[capacity];
        private readonly float[] _age = new float[capacity];
        private readonly float[] _life = new float[capacity];
        private readonly Color[] _colour = new Color[capacity];
        /// <summary>
        /// A fixed seed, so that each run throws the same confetti.
        /// </summary>
        private readonly Random _random = new(7);
        /// <summary>
        /// Starts full, so the first Step throws a burst at once.
        /// </summary>
        private float _clock = 2.5f;

        public int Count { get; private set; }

        public void Step(float dt)
        {
            _clock += dt;
            if (_clock >= 2.5f)
            {
                _clock = 0f;
                // A burst is cut short when the arrays are full.
                for (var n = 0; n < 120 && Count < capacity; n++)
                {
                    var i = Count++;
                    // Up to 35 degrees off straight up, in any direction around. The vector built
                    // from these has length 1, so the factor alone sets the speed, from 5 to 9.
                    var tilt = _random.NextSingle() * 35f * MathF.PI / 180f;
                    var turn = _random.NextSingle() * MathF.PI * 2f;
                    _position[i] = new Vector3(0, 1, -4);
                    _velocity[i] = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn)) * (5f + 4f * _random.NextSingle());
                    _age[i] = 0f;
                    _life[i] = 2.5f + 1.5f * _random.NextSingle();
                    _colour[i] = new Color((byte)_random.Next(256), (byte)_random.Next(256), (byte)_random.Next(256), (byte)255);
                }
            }
            // The share of speed left after drag: 0.985 for a step of 1/60 s. The floor of 0 keeps
            // a very long step from turning pieces back.
            var keep = MathF.Max(0f, 1f - 0.9f * dt);
            for (var i = 0; i < Count;)
            {
                _age[i] += dt;
                if (_age[i] >= _life[i])
                {
                    // The last live piece fills the gap, and i stays where it is so that this
                    // piece gets its own step too.
                    var last = --Count;
                    (_position[i], _velocity[i], _age[i], _life[i], _colour[i]) = (_position[last], _velocity[last], _age[last], _life[last], _colour[last]);
                    continue;
                }
                // Gravity is 35 % of the real one, for a slow fall. The speed changes first and
                // the position then uses the new value.
                _velocity[i] = (_velocity[i] + new Vector3(0, -9.81f * 0.35f * dt, 0)) * keep;
                _position[i] += _velocity[i] * dt;
                i++;
            }
        }

        public void Draw(Camera3D camera)
        {
            // Both axes lie across the view direction and are 0.07 long, so a quad reaches that
            // far each way and is 0.14 on a side.
            var forward = Vector3.Normalize(camera.Target - camera.Position);
            var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up)) * 0.07f;
            var up = Vector3.Normalize(Vector3.Cross(right, forward)) * 0.07f;
            // Without culling the quads show whichever way their corners wind.
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < Count; i++)
            {
                var c = _colour[i];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var p = _position[i];
                // The corners go around the edge, from lower left to lower right, upper right and
                // upper left; another order would cross the quad over itself.
                Rlgl.Vertex3f(p.X - right.X - up.X, p.Y - right.Y - up.Y, p.Z - right.Z - up.Z);
                Rlgl.Vertex3f(p.X + right.X - up.X, p.Y + right.Y - up.Y, p.Z + right.Z - up.Z);
                Rlgl.Vertex3f(p.X + right.X + up.X, p.Y + right.Y + up.Y, p.Z + right.Z + up.Z);
                Rlgl.Vertex3f(p.X - right.X + up.X, p.Y - right.Y + up.Y, p.Z - right.Z + up.Z);
            }
            Rlgl.End();
            // The batch only collects vertices until it is flushed, so it must be drawn here,
            // before culling is switched back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }
}
