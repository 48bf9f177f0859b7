using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Rendering;
using Raylib_cs;
using Camera = Bounceline.Engine.Rendering.Camera;
using EColor = Bounceline.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window.Tests;

/// <summary>
/// Once the UI font is loaded the soft shadows are drawn from a disc in its texture, with the UI's
/// shader and no depth test, between the floor and what stands on it: they must look as they do from
/// their own shader, lie on the floor's stripes and stay hidden behind what stands in front of them.
/// </summary>
[Collection(InProcessWindowTests.Name)]
public sealed unsafe class ShadowSpriteTests(InProcessWindow window)
{
    // a channel of a shadow's pixel may round differently, disc from texture against disc worked out
    private const int Rounding = 3;

    [Fact]
    public void Shadows_from_the_fonts_disc_look_as_from_their_own_shader_on_the_floor_and_behind_what_stands_on_it()
    {
        _ = window;
        using var host = new HeadlessHost();
        Camera camera = null!;
        var stripeShadowAt = new Vector3(2.5f, 0f, 1f);
        host.RegisterScene(0, "Shadows", rt =>
        {
            camera = rt.CreateObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 7f, -10f);
            camera.Transform.LookAt(new Vector3(0f, 0f, 1f));
            // the floor a flat box, a stripe lying a little above it: both under the shadows
            Add(rt, PrimitiveMesh.Cube, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), new EColor(0.45f, 0.75f, 0.4f));
            Add(rt, PrimitiveMesh.Plane, new Vector3(2.5f, 0.005f, 1f), new Vector3(0.3f, 1f, 0.3f), new EColor(0.6f, 0.85f, 0.5f));
            // balls at several heights, one of them over the stripe and one behind a wall
            Add(rt, PrimitiveMesh.Sphere, new Vector3(-3f, 0.5f, 0f), Vector3.One, new EColor(0.9f, 0.2f, 0.2f), shadow: true);
            Add(rt, PrimitiveMesh.Sphere, new Vector3(0f, 2f, 2f), Vector3.One, new EColor(0.2f, 0.3f, 0.9f), shadow: true);
            Add(rt, PrimitiveMesh.Sphere, stripeShadowAt + new Vector3(0f, 4f, 0f), Vector3.One, new EColor(0.9f, 0.8f, 0.2f), shadow: true);
            Add(rt, PrimitiveMesh.Sphere, new Vector3(-1f, 0.5f, 6f), Vector3.One, new EColor(0.9f, 0.5f, 0.1f), shadow: true);
            Add(rt, PrimitiveMesh.Cube, new Vector3(-1f, 1f, 4.5f), new Vector3(3f, 2f, 0.4f), new EColor(0.55f, 0.55f, 0.6f));
            // a see-through box standing on a shadow, and a box with a shadow of its own
            Add(rt, PrimitiveMesh.Cube, new Vector3(-3f, 0.6f, -1.2f), new Vector3(1.2f, 1.2f, 0.3f), new EColor(0.3f, 0.8f, 0.9f, 0.5f));
            Add(rt, PrimitiveMesh.Cube, new Vector3(3.5f, 0.5f, -2f), Vector3.One, new EColor(0.8f, 0.7f, 0.6f), shadow: true);
        });
        host.Start(0);
        host.Step();

        var counter = new DrawCounter();
        var scene = new SceneRenderer(counter);
        try
        {
            var fromShader = Draw(host, scene, camera);
            Assert.Equal(0, scene.ShadowsFromSprite);
            using var ui = InProcessFrames.LoadedRenderer(host);
            Assert.NotNull(ui.ShadowSprite);
            scene.ShadowSprite = ui.ShadowSprite;
            var fromSprite = Draw(host, scene, camera);
            Assert.Equal(5, scene.ShadowsFromSprite);
            scene.ShadowSprite = null;

            var beyond = 0;
            var worst = 0;
            for (var i = 0; i < fromShader.Length; i++)
            {
                var d = Math.Abs(fromShader[i] - fromSprite[i]);
                worst = Math.Max(worst, d);
                if (d > Rounding)
                    beyond++;
            }
            Assert.True(beyond == 0, $"{beyond} channels differ by more than {Rounding} (at most {worst})");

            // the shadow on the stripe darkens it: the stripe is under the shadows, not over them
            var withShadows = fromSprite;
            Assert.True(Brightness(withShadows, camera, stripeShadowAt) < Brightness(withShadows, camera, stripeShadowAt + new Vector3(0.8f, 0f, 0.8f)) - 20,
                "the shadow on the stripe does not show");
        }
        finally
        {
            scene.Dispose();
            counter.Dispose();
        }
    }

    private static void Add(Runtime rt, PrimitiveMesh mesh, Vector3 at, Vector3 scale, EColor colour, bool shadow = false)
    {
        var go = rt.CreateObject(mesh.ToString());
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = colour;
        renderer.CastShadow = shadow;
        renderer.ShadowRadius = 0.6f;
    }

    private static byte[] Draw(HeadlessHost host, SceneRenderer scene, Camera camera)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(140, 190, 240, 255));
        Raylib.BeginMode3D(SceneRenderer.ToRaylib(camera));
        scene.Draw(host.Runtime, camera, 1280f / 720f, 720f, debug: false);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        return InProcessFrames.EndAndRead();
    }

    private static int Brightness(byte[] pixels, Camera camera, Vector3 at)
    {
        var screen = Raylib.GetWorldToScreenEx(RaylibSpace.Position(at), SceneRenderer.ToRaylib(camera), 1280, 720);
        var i = ((int)screen.Y * 1280 + (int)screen.X) * 4;
        return pixels[i] + pixels[i + 1] + pixels[i + 2];
    }
}
