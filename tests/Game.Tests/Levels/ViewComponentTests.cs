/*
 * Checks small view components and the keyboard shortcuts by stepping a headless game and reading
 * the result. Most tests build a bare scene through Scene, with just the objects the component
 * needs, and compare its transform, slider or label after a few frames. The last two tests use a
 * full LevelHost with debug on, which the shortcuts need before they answer.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Input;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Bounceline.Match;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

[Collection(MatchCollection.Name)]
public sealed class ViewComponentTests
{
    /// <summary>
    /// Resets state left by earlier tests before the host exists, then registers the callback as
    /// scene 0 and starts it. Tests fill their null! locals inside the callback and read them after
    /// stepping. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Scene(Action<Runtime> build)
    {
        MatchHost.ResetProcessState();
        var host = new HeadlessHost(new HeadlessOptions { DrawOverlay = false });
        host.RegisterScene(0, "view", build);
        host.Start(0);
        return host;
    }

    /// <summary>
    /// The expected value is alive divided by max: 250 of 1000 gives 0.25, a full system gives 1
    /// and an empty one 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 250, 0.25f)]
    [InlineData(1000, 1000, 1f)]
    [InlineData(200, 0, 0f)]
    public void Particle_count_slider_shows_how_full_the_system_is(int max, int alive, float expected)
    {
        ParticleCountSlider meter = null!;
        var gradient = new Gradient((0f, Color.Green), (1f, Color.Red));
        using var host = Scene(rt =>
        {
            var ps = rt.CreateObject("Confetti").AddComponent<ParticleSystem>();
            ps.MaxParticles = max;
            // The burst alone sets the count: emission is off and particles live 100 seconds, so
            // none is added or dies during the two frames.
            ps.BurstCount = alive;
            ps.EmissionRate = 0f;
            ps.LifetimeMin = ps.LifetimeMax = 100f;
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            meter = rt.CreateObject("Meter").AddComponent<ParticleCountSlider>();
            meter.system = ps;
            meter.slider = canvas.CreateChild("Slider").AddComponent<Slider>();
            meter.capacityImage = canvas.CreateChild("Image").AddComponent<Image>();
            meter.gradient = gradient;
        });
        // Two frames give the meter an update after the burst, whichever of the two components
        // updates first.
        host.StepFrames(2);

        Assert.Equal(alive, meter.system!.ParticleCount);
        Assert.Equal(expected, meter.slider!.Value, 5);
        Assert.Equal(gradient.Evaluate(expected), meter.capacityImage!.Color);
    }

    /// <summary>
    /// With a capacity of zero the plain fraction would be 0 / 0, which is NaN in floating point.
    /// The image and the gradient are left unset here too, so the meter has to run without them.
    /// </summary>
    [Fact]
    public void Particle_count_slider_with_no_capacity_reads_zero_not_nan()
    {
        ParticleCountSlider meter = null!;
        using var host = Scene(rt =>
        {
            var ps = rt.CreateObject("Empty").AddComponent<ParticleSystem>();
            ps.MaxParticles = 0;
            meter = rt.CreateObject("Meter").AddComponent<ParticleCountSlider>();
            meter.system = ps;
            meter.slider = rt.CreateObject("Slider").AddComponent<Slider>();
        });
        host.StepFrames(2);

        Assert.Equal(0f, meter.slider!.Value);
    }

    /// <summary>
    /// The expected yaw is minus x times the ratio: x 5 with ratio 2 gives -10, and x -4 with ratio
    /// 1.5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 20f, -10f)]
    [InlineData(-4f, 1.5f, 0f, 6f)]
    [InlineData(0f, 3f, 35f, 0f)]
    public void Camera_rotate_yaws_against_its_side_offset_and_keeps_its_pitch(float x, float ratio, float pitch, float yaw)
    {
        Transform t = null!;
        using var host = Scene(rt =>
        {
            var go = rt.CreateObject("Cam");
            go.Transform.LocalPosition = new Vector3(x, 10f, -10f);
            // The starting yaw of 40 is in no expected result, which shows that the component sets
            // the yaw and does not add to it.
            go.Transform.Rotation = Mathx.Euler(pitch, 40f, 0f);
            go.AddComponent<CameraRotate>().RotateRatio = ratio;
            t = go.Transform;
        });
        host.Step();

        var e = t.EulerAngles;
        Assert.Equal(pitch, e.X, 2);
        // Both sides are wrapped because -10 and 350 degrees are the same heading and the angles
        // may be read back either way.
        Assert.Equal(Mathx.Wrap360(yaw), Mathx.Wrap360(e.Y), 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Fact]
    public void Player_move_goes_along_world_z_at_its_speed_whatever_it_faces()
    {
        Transform t = null!;
        using var host = Scene(rt =>
        {
            var go = rt.CreateObject("Cloud");
            go.Transform.Position = new Vector3(1f, 2f, 3f);
            // Turned 90 degrees, so a move along the object's own forward axis would change x and
            // leave z at 3.
            go.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
            go.AddComponent<PlayerMove>().MoveSpeed = 3f;
            t = go.Transform;
        });
        host.StepSeconds(1.0);

        Assert.Equal(1f, t.Position.X, 4);
        Assert.Equal(2f, t.Position.Y, 4);
        // From z 3, one second at speed 3 ends at 6. The tolerance is wider here because the
        // distance is summed over many frames.
        Assert.Equal(6f, t.Position.Z, 2);
    }

    [Fact]
    public void Billboard_text_faces_the_main_camera_upright()
    {
        Transform label = null!;
        using var host = Scene(rt =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(10f, 5f, 0f);
            cam.AddComponent<Camera>();
            label = rt.CreateObject("Label").Transform;
            label.GameObject.AddComponent<BillboardText>();
        });
        host.Step();

        var towardCamera = Vector3.Normalize(new Vector3(10f, 5f, 0f));
        Assert.True(Vector3.Dot(label.Forward, towardCamera) > 0.999f);
        // A right axis with no vertical part means no roll. The facing check alone would let the
        // label tip sideways.
        Assert.True(Vector3.Dot(label.Right, Vector3.UnitY) is > -1e-4f and < 1e-4f, "the label leans");
    }

    [Fact]
    public void Bot_tags_draw_flag_and_name_independently_and_the_player_tag_stays()
    {
        var names = new[] { "A", "B", "C" };
        var pictures = new[] { Picture.Flag(Color.Red), Picture.Flag(Color.Blue) };
        var tags = new List<LookAtCamera>();
        using var host = Scene(rt =>
        {
            var gm = rt.CreateObject("GameManager").AddComponent<GameManager>();
            gm.BotNames = names;
            gm.BotFlags = pictures.Select(p =>
            {
                var image = rt.CreateObject("flag").AddComponent<Image>();
                image.Picture = p;
                return image;
            }).ToArray();
            var cam = rt.CreateObject("Cam");
            cam.Transform.Position = new Vector3(0f, 10f, -10f);
            // Character 0 is the player and the other 39 are bots. That many draws from three
            // names and two flags make it very unlikely that a value is missed by chance.
            for (var i = 0; i < 40; i++)
            {
                var parts = NameTag.Create(rt, rt.CreateObject("Char" + i).Transform, "Scene name", null);
                var tag = parts.Root.AddComponent<LookAtCamera>();
                tag.Cam = cam.Transform;
                tag._Flag = parts.Flag;
                tag._Name = parts.Name;
                // The flag is set before the first step, so the tag already knows whose it is when
                // it first runs.
                tag.Player = i == 0;
                tags.Add(tag);
            }
        });
        host.Step();

        Assert.Equal("Scene name", tags[0]._Name!.Value);
        Assert.Null(tags[0]._Flag!.Picture);
        var bots = tags.Skip(1).ToList();
        Assert.All(bots, t => Assert.Contains(t._Name!.Value, names));
        Assert.All(bots, t => Assert.Contains(t._Flag!.Picture, pictures));
        Assert.Equal(names.Length, bots.Select(t => t._Name!.Value).Distinct().Count());
        // independent draws: name and flag do not move in step
        var pairs = bots.Select(t => (t._Name!.Value, Array.IndexOf(pictures, t._Flag!.Picture))).Distinct().Count();
        // If the flag followed from the name there could be three pairs at most, one for each
        // name. Independent draws can reach 3 * 2 = 6, so more than three proves them separate.
        Assert.True(pairs > 3, $"only {pairs} name-flag pairs in 39 tags");
        var toCam = Vector3.Normalize(new Vector3(0f, 10f, -10f) - tags[1].Transform.Position);
        Assert.True(Vector3.Dot(tags[1].Transform.Forward, toCam) > 0.999f);
    }

    [Fact]
    public void Space_twice_with_bots_at_3_5_leaves_them_at_2()
    {
        using var level = new LevelHost(startScene: 3, debug: true);
        var bots = level.Level.Sides.Bots;
        // 3.5 differs from the 2 expected at the end, so the test can tell a fixed restart speed
        // from a restored old one.
        foreach (var bot in bots)
            bot.BotMoveSpeed = 3.5f;
        // The shortcuts must hold this very list, or the speeds set above would belong to other
        // bots than the ones Space changes.
        Assert.Same(bots, level.Level.ShortCuts.Bots);

        level.Host.PressKey(Key.Space);
        level.Host.Step();
        Assert.All(bots, b => Assert.Equal(0f, b.BotMoveSpeed));
        level.Host.PressKey(Key.Space);
        level.Host.Step();
        Assert.All(bots, b => Assert.Equal(2f, b.BotMoveSpeed));
    }

    [Theory]
    [InlineData(Key.Alpha1, 0)]
    [InlineData(Key.Alpha2, 1)]
    [InlineData(Key.Alpha3, 2)]
    [InlineData(Key.Alpha4, 3)]
    [InlineData(Key.Alpha5, 4)]
    [InlineData(Key.Alpha6, 5)]
    public void Number_keys_load_build_indices_0_to_5(Key key, int buildIndex)
    {
        // Starts at index 7, outside the tested 0 to 5, so each key has to cause a real scene
        // change.
        using var level = new LevelHost(startScene: 7, debug: true);
        level.Host.Step();

        level.Host.PressKey(key);
        level.Host.Step();

        // The boot scene is seen as active for one frame only, so this check must come before any
        // further step.
        Assert.Equal(buildIndex, level.ActiveScene);
        if (buildIndex != 0)
            return;
        // the boot scene goes straight on to the reached level (1 with nothing stored)
        level.Host.Step();
        Assert.Equal(1, level.ActiveScene);
    }
}
