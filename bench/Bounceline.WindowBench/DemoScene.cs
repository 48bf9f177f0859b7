/*
 * Builds the whole demo in code: Register hands Build to the runtime's scenes, and Build creates
 * the camera, shapes, characters, particles and canvas in turn. Primitive makes the coloured
 * shapes, and BallPosition lays out the balls without a random source. The driver component comes
 * last because it takes references to objects made before it, and the button's click can be bound
 * only once the driver exists. From then on the driver's Update moves the characters and fills the
 * slider.
 */
using System.Numerics;
using Bounceline.Characters;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Camera = Bounceline.Engine.Rendering.Camera;
using Color = Bounceline.Engine.Core.Color;
using Image = Bounceline.Engine.UI.Image;

namespace Bounceline.WindowBench;

/// <summary>
/// The bench's demo scene: what the window draws, in one view, for comparing the renderer with a
/// bare raylib loop: a floor, a wall, 30 balls, 5 trampolines, three characters with name tags, a
/// canvas with coloured text, a button, a slider, confetti and an outlined overlay label. The
/// keyboard or a drag steers the player.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;
    public const int BallCount = 30;

    /// <summary>Where ball <paramref name="index"/> lies: spread evenly, the same on every run and in the bare loop.</summary>
    public static Vector3 BallPosition(int index)
    {
        // Each multiplier steps a fraction that wraps at 1, so for an index from 0 up x stays in
        // [-14, 14) and z in [-10, 6); a negative index would leave that range, as % keeps the
        // sign. Index 0 gives (-14, 0.35, -2); index 1 gives u = 0.618 and v = 0.255, so about
        // (3.31, 0.35, -5.92).
        var u = index * 0.618034f % 1f;
        var v = (index * 0.754878f + 0.5f) % 1f;
        // The height 0.35 is half the 0.7 scale that Build gives the balls, so change the two
        // together.
        return new Vector3(-14f + 28f * u, 0.35f, -10f + 16f * v);
    }

    public static void Register(Runtime runtime) => runtime.Scenes.Register(BuildIndex, "Demo", Build);

    public static void Build(Runtime runtime)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 11, -17);
        cameraObject.Transform.Rotation = Mathx.Euler(30, 0, 0);
        cameraObject.AddComponent<Camera>().FieldOfView = 55f;

        var floor = Primitive(runtime, "Floor", PrimitiveMesh.Plane, new Color(0.55f, 0.78f, 0.5f), Vector3.Zero, new Vector3(4, 1, 4));
        _ = floor;
        Primitive(runtime, "Wall", PrimitiveMesh.Cube, new Color(0.85f, 0.82f, 0.75f), new Vector3(0, 4, 16), new Vector3(24, 8, 0.5f));
        for (var line = 0; line < 5; line++)
        {
            var x = -8f + line * 4f;
            Primitive(runtime, "Trampoline " + line, PrimitiveMesh.Cylinder, new Color(0.95f, 0.35f, 0.3f), new Vector3(x, 0.1f, 9), new Vector3(2.2f, 0.1f, 2.2f));
        }
        var palette = new[] { new Color(0.2f, 0.5f, 1f), new Color(1f, 0.4f, 0.2f), new Color(0.95f, 0.85f, 0.2f) };
        for (var i = 0; i < BallCount; i++)
        {
            var ball = Primitive(runtime, "Ball " + i, PrimitiveMesh.Sphere, palette[i % palette.Length], BallPosition(i), new Vector3(0.7f));
            var renderer = ball.GetComponent<MeshRenderer>()!;
            renderer.CastShadow = true;
            renderer.ShadowRadius = 0.4f;
        }

        // The loop below reads flags, names and colours with one index, so entry i of each belongs
        // to the same character. The order also matters to the driver, which steers index 0 and
        // circles the rest.
        var flags = new[]
        {
            Picture.Flag(new Color(0.89f, 0.04f, 0.09f), Color.White, new Color(0.89f, 0.04f, 0.09f)),
            Picture.VerticalFlag(new Color(0f, 0.2f, 0.6f), Color.White, new Color(0.9f, 0.1f, 0.15f)),
            Picture.Flag(Color.Black, new Color(0.87f, 0f, 0f), new Color(1f, 0.8f, 0f)),
        };
        var names = new[] { "You", "Bot 1", "Bot 2" };
        var colours = new[] { new Color(0.2f, 0.45f, 0.95f), new Color(0.95f, 0.3f, 0.25f), new Color(0.3f, 0.8f, 0.35f) };
        var characters = new Animator[3];
        for (var i = 0; i < 3; i++)
        {
            var character = CharacterBuilder.Build(runtime, null, colours[i], names[i]);
            // Places them at x = -4, 0 and 4, but only the player starts from here: the driver
            // sets the bots' positions outright in each Update.
            character.Transform.Position = new Vector3(-4f + i * 4f, 0, -3f);
            characters[i] = character.GetComponent<Animator>()!;
            NameTag.Create(runtime, character.Transform, names[i], flags[i]);
        }

        var confetti = runtime.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 1, 4);
        var particles = confetti.AddComponent<ParticleSystem>();
        particles.Looping = true;
        particles.Duration = 2.5f;
        particles.BurstCount = 120;
        // The slider shows live particles as a share of this number, so raising it makes the same
        // burst read lower: 120 of 600 is 0.2.
        particles.MaxParticles = 600;

        var canvasObject = runtime.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);

        var title = canvasObject.CreateChild("Title").AddComponent<Text>();
        title.AnchorMin = new Vector2(0, 0);
        // Anchors at x 0 and 1 stretch the title across the canvas, so the zero width in SizeDelta
        // adds nothing to it.
        title.AnchorMax = new Vector2(1, 0);
        title.Pivot = new Vector2(0.5f, 0);
        title.AnchoredPosition = new Vector2(0, 16);
        title.SizeDelta = new Vector2(0, 48);
        title.FontSize = 40;
        title.Value = "<color=#FFD23F>Bounce</color>line <color=#7FE3FF>demo</color>";

        var hint = canvasObject.CreateChild("Hint").AddComponent<Text>();
        hint.AnchorMin = hint.AnchorMax = new Vector2(0.5f, 1);
        hint.Pivot = new Vector2(0.5f, 1);
        // Negative here and positive for the title, because each offset points inward from the
        // edge its text is anchored to.
        hint.AnchoredPosition = new Vector2(0, -16);
        hint.SizeDelta = new Vector2(900, 30);
        hint.FontSize = 20;
        hint.Value = "Drag or W A S D to run · F2 screenshot · F3 debug · F11 full screen";

        var panel = canvasObject.CreateChild("Panel").AddComponent<Image>();
        panel.AnchorMin = panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(1, 0);
        panel.AnchoredPosition = new Vector2(-16, 16);
        panel.SizeDelta = new Vector2(240, 120);
        panel.Color = new Color(0, 0, 0, 0.45f);
        panel.Shape = ImageShape.RoundedRectangle;

        var meter = panel.GameObject.CreateChild("Meter").AddComponent<Slider>();
        meter.AnchorMin = meter.AnchorMax = new Vector2(0.5f, 0);
        meter.Pivot = new Vector2(0.5f, 0);
        // Of the panel's height of 120, the meter covers 14 to 38 and the button 56 to 106, which
        // leaves 14 at the far edge.
        meter.AnchoredPosition = new Vector2(0, 14);
        meter.SizeDelta = new Vector2(200, 24);
        // The driver overwrites Value in every Update, so the slider is for display only.
        meter.Interactable = false;

        var button = panel.GameObject.CreateChild("Button").AddComponent<Button>();
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.Pivot = new Vector2(0.5f, 0);
        button.AnchoredPosition = new Vector2(0, 56);
        button.SizeDelta = new Vector2(200, 50);
        var label = button.GameObject.CreateChild("Label").AddComponent<Text>();
        label.Stretch();
        label.FontSize = 24;
        label.Value = "Celebrate";

        var driver = runtime.CreateObject("Demo").AddComponent<DemoDriver>();
        driver.Characters = characters;
        driver.Confetti = particles;
        driver.Meter = meter;
        // The driver evaluates this at the slider's value, so the bar is green with no particles
        // alive and turns red as their number nears MaxParticles.
        driver.Gradient = new Gradient((0f, new Color(0.3f, 0.9f, 0.4f)), (1f, new Color(1f, 0.3f, 0.25f)));
        driver.Panel = panel;
        button.OnClick = driver.Celebrate;
    }

    private static GameObject Primitive(Runtime runtime, string name, PrimitiveMesh mesh, Color colour, Vector3 position, Vector3 scale)
    {
        var go = runtime.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = colour;
        return go;
    }
}
