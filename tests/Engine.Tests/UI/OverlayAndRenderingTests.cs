/*
 * Checks drawing and projection through the numbers the engine exposes instead of through pixels.
 * Overlay labels, particles and camera points are read from a headless host, whose time advances
 * only when a test steps it. The camera tests project a point to the screen and then cast a ray
 * back through it, so the two directions are held to each other. Gradients are evaluated without a
 * host.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;

namespace Bounceline.Engine.Tests.UI;

public sealed class OverlayAndRenderingTests
{
    /// <summary>
    /// Draws the outline first and the plain label second. The test relies on that order: entries 0
    /// to 15 are the outline and entry 16 is the text on top.
    /// </summary>
    private sealed class OutlinedDebugLabel : Component
    {
        private static readonly OverlayStyle Style = new() { FontSize = 24, TextColor = Color.White };

        protected override void OnOverlay(Overlay overlay)
        {
            // On the 720 pixel high screen this gives y = 720 − 130 = 590, the value the test
            // subtracts to recover each offset.
            var rect = new Rect(35, Screen.Height - 130, 300, 80);
            overlay.DrawOutline(rect, "Tovra Debug", 2, Style);
            overlay.Label(rect, "Tovra Debug", Style);
        }
    }

    [Fact]
    public void The_outline_is_the_text_in_black_on_the_ring_of_offsets_then_the_text_in_white()
    {
        using var host = new HeadlessHost();
        host.Runtime.CreateObject("Debug").AddComponent<OutlinedDebugLabel>();
        host.Step();
        var labels = host.Runtime.Overlay.Labels;
        Assert.Equal(17, labels.Count);
        // A set drops repeats, so an offset drawn twice would leave fewer than 16 entries even
        // though the label count still came to 17.
        var ring = new HashSet<(float, float)>();
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(new Color(0, 0, 0, 1), labels[i].Tint);
            ring.Add((labels[i].Rect.X - 35, labels[i].Rect.Y - 590));
            Assert.Equal((300f, 80f), (labels[i].Rect.Width, labels[i].Rect.Height));
        }
        // every offset two pixels out in x or y, each once: the 16 points of the 5×5 ring
        Assert.Equal(16, ring.Count);
        Assert.All(ring, p => Assert.Equal(2f, Math.Max(Math.Abs(p.Item1), Math.Abs(p.Item2))));
        var text = labels[16];
        Assert.Equal(new Rect(35, 590, 300, 80), text.Rect);
        // The visible colour is the text colour multiplied by the tint. That is why a black tint
        // is enough to blacken the ring copies while they keep the white style.
        Assert.Equal(Color.White, text.TextColor * text.Tint);
    }

    [Fact]
    public void Confetti_is_the_same_for_a_seed_stays_within_its_maximum_and_dies_out()
    {
        // Hands the host back through an out parameter because the particle system is stepped
        // further after the run. The caller therefore owns the host and has to dispose it.
        static (int Count, Vector3 First) Run(int seed, out ParticleSystem system, out HeadlessHost host)
        {
            host = new HeadlessHost(new HeadlessOptions { Seed = seed });
            var go = host.Runtime.CreateObject("Confetti");
            system = go.AddComponent<ParticleSystem>();
            system.MaxParticles = 100;
            // The burst asks for more than the maximum, so a count of exactly 100 shows the cap at
            // work.
            system.BurstCount = 150;
            host.StepSeconds(0.5);
            return (system.ParticleCount, system.Positions[0]);
        }

        var a = Run(3, out var systemA, out var hostA);
        var b = Run(3, out _, out var hostB);
        using (hostA)
        using (hostB)
        {
            // Tuples compare by value, so this covers both the particle count and the first
            // position.
            Assert.Equal(a, b);
            Assert.Equal(100, a.Count);
            Assert.True(a.First.Y > 0.5f, "thrown upward");
            // Stepping past the longest lifetime outlasts every particle, whatever lifetime the
            // seed gave it.
            hostA.StepSeconds(systemA.LifetimeMax + 0.5);
            Assert.Equal(0, systemA.ParticleCount);
            Assert.False(systemA.IsPlaying);
        }
    }

    /// <summary>
    /// Only 640 and 360 are exact expectations. Other values just name a side: 1000 means right of
    /// the centre and 100 means above it, as screen y grows downward.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 640, 360)]
    [InlineData(5, 0, 10, 1000, 360)]
    [InlineData(0, 3, 10, 640, 100)]
    public void The_camera_projects_with_plus_x_right_and_plus_y_up(float x, float y, float z, float sx, float sy)
    {
        using var host = new HeadlessHost();
        var camera = host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z), host.Runtime.Screen);
        // The camera sits unturned at the origin, so the depth it reports equals the world z.
        Assert.Equal(z, p.Z, 3);
        Assert.True(sx == 640 ? Math.Abs(p.X - 640) < 0.01f : sx > 640 ? p.X > 640 : p.X < 640, $"x {p.X}");
        Assert.True(sy == 360 ? Math.Abs(p.Y - 360) < 0.01f : sy < 360 ? p.Y < 360 : p.Y > 360, $"y {p.Y}");
        var (_, direction) = camera.ScreenPointToRay(new Vector2(p.X, p.Y), host.Runtime.Screen);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), direction) < 1e-3f);
    }

    [Fact]
    public void A_changed_field_of_view_changes_the_next_projection_and_its_ray()
    {
        using var host = new HeadlessHost();
        var camera = host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        var screen = host.Runtime.Screen;
        var point = new Vector3(0, 3, 10);
        // the point's height on screen, from the centre: half the height at the edge of the view
        foreach (var fov in new[] { 60f, 90f, 30f, 60f, float.NaN, 90f })
        {
            // The sequence comes back to 60 after other angles and goes from NaN to 90, so a
            // projection kept from an earlier value would give the wrong height.
            camera.FieldOfView = fov;
            var p = camera.WorldToScreenPoint(point, screen);
            // The point rises 3 over a depth of 10, a slope of 0.3. At 90 degrees tanHalf is 1, so
            // y is 360 − 0.3 × 360 = 252; at 30 degrees the narrower view pushes the same point
            // off the top of the screen.
            var tanHalf = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * MathF.PI / 180f);
            if (float.IsNaN(fov))
            {
                // A NaN angle passes through the clamp and gives a NaN height, which leaves no
                // screen point to cast a ray through.
                Assert.True(float.IsNaN(p.Y));
                continue;
            }
            Assert.Equal(360f - 0.3f / tanHalf * 360f, p.Y, 2);
            var (_, direction) = camera.ScreenPointToRay(new Vector2(p.X, p.Y), screen);
            Assert.True(Vector3.Distance(Vector3.Normalize(point), direction) < 1e-3f, $"{fov}: {direction}");
        }
    }

    [Fact]
    public void A_gradient_blends_between_its_keys()
    {
        // The keys are given in reverse, so the expected blend holds only if they are ordered by
        // position. Inputs outside 0 to 1 take the nearest end, and NaN takes the first key's
        // colour.
        var g = new Gradient((1f, Color.Red), (0f, Color.Green));
        Assert.Equal(Color.Green, g.Evaluate(-1f));
        Assert.Equal(Color.Lerp(Color.Green, Color.Red, 0.25f), g.Evaluate(0.25f));
        Assert.Equal(Color.Red, g.Evaluate(float.PositiveInfinity));
        Assert.Equal(Color.Green, g.Evaluate(float.NaN));
    }
}
