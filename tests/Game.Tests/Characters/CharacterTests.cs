/*
 * Builds characters on a headless host and checks how the animator drives their bones. Poses
 * change only as the host is stepped, so each test reads a bone's rotation after a known stretch
 * of simulated time.
 */
using System.Numerics;
using Bounceline.Characters;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Tests.Characters;

public sealed class CharacterTests
{
    [Fact]
    public void A_built_character_has_every_bone_and_the_animator_finds_them()
    {
        using var host = new HeadlessHost();
        var character = CharacterBuilder.Build(host.Runtime, null, Color.Blue);
        var animator = character.GetComponent<Animator>()!;
        foreach (var bone in Enum.GetValues<Bone>())
            Assert.NotNull(animator.GetBone(bone));
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Changing_state_blends_then_follows_the_new_pose_and_unknown_states_are_refused()
    {
        using var host = new HeadlessHost();
        var animator = CharacterBuilder.Build(host.Runtime, null, Color.Blue).GetComponent<Animator>()!;
        var arm = animator.GetBone(Bone.ArmL)!;
        // Lets the idle pose take hold first, so the blend has a settled start.
        host.StepSeconds(1);
        animator.Play("Run2");
        host.Step();
        var early = Angle(arm);
        host.StepSeconds(0.5);
        var settled = Angle(arm);
        // carrying holds the arms well forward; the first frame is only part of the way there
        Assert.InRange(settled, 60f, 90f);
        Assert.True(early > 1f && early < settled, $"early {early}, settled {settled}");
        // a negative X turn swings the hanging arm forward (+Z)
        var hand = arm.TransformPoint(new Vector3(0, -0.6f, 0)) - arm.Position;
        // The angle alone cannot tell forward from backward, so this looks at a point 0.6 down the
        // arm. A forward reach of 0.3 is 0.6 × sin 30°.
        Assert.True(hand.Z > 0.3f, $"hand at {hand}");

        animator.Play("Dance");
        Assert.Equal("Run2", animator.CurrentState);
        Assert.True(host.Log.Contains("no state named \"Dance\""));
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_bones_to_others()
    {
        using var host = new HeadlessHost();
        var animator = CharacterBuilder.Build(host.Runtime, null, Color.Blue).GetComponent<Animator>()!;
        animator.Play("Run");
        host.StepSeconds(0.3);
        // Must come before the rotation is written below, or the next frame's pose would overwrite
        // it.
        animator.Enabled = false;
        var leg = animator.GetBone(Bone.LegL)!;
        var limp = Mathx.Euler(80, 0, 0);
        leg.LocalRotation = limp;
        host.StepSeconds(0.5);
        Assert.True(Mathx.Angle(limp, leg.LocalRotation) < 0.01f);
        animator.Enabled = true;
        host.StepSeconds(0.5);
        // Once it is enabled again, the animator takes the leg back from the rotation set by hand.
        Assert.True(Mathx.Angle(limp, leg.LocalRotation) > 10f);
    }

    /// <summary>
    /// Turns the straight-down vector by the arm's local rotation and measures the angle between
    /// the two. The clamp matters because rounding can push the dot product just past 1, where Acos
    /// returns NaN.
    /// </summary>
    private static float Angle(Transform arm)
    {
        // how far the arm points away from straight down, in degrees
        var down = Vector3.Transform(-Vector3.UnitY, arm.LocalRotation);
        return MathF.Acos(Math.Clamp(Vector3.Dot(down, -Vector3.UnitY), -1f, 1f)) * Mathx.Rad2Deg;
    }
}
