/*
 * Checks that copied objects share no physics state and that a ragdoll can switch between
 * following its animated pose and hanging limp. BuildRagdoll sets up a test skeleton with five
 * bones, hips first and the four limbs jointed to them, and the ragdoll tests read bones by that
 * order. They record the bones' local positions before going limp, then use them to tell where the
 * joints should hold the limbs afterwards. The tests look at body counts, collision groups and
 * positions after simulated seconds.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.Tests.Physics;

public class CopyAndRagdollTests
{
    [Fact]
    public void Copies_of_a_template_with_a_body_and_collider_are_independent_of_it_and_of_each_other()
    {
        using var a = new Arena();
        a.Floor();
        var template = a.Rt.CreateTemplate("ball");
        template.AddComponent<Rigidbody>().Mass = 2f;
        template.AddComponent<SphereCollider>().Radius = 0.5f;

        var first = a.Rt.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var second = a.Rt.Instantiate(template, new Vector3(5, 3, 0), Quaternion.Identity);
        // Changed after both copies exist, so a setting shared between the copies, or with the
        // template, would show in the asserts below.
        first.GetComponent<Rigidbody>()!.UseGravity = false;
        second.GetComponent<SphereCollider>()!.Radius = 1f;
        a.Seconds(3);

        // Without gravity the first copy hangs at its starting height. The second falls and rests
        // with its centre one unit up, its new radius, while the template keeps 0.5.
        Assert.Equal(3f, first.Transform.Position.Y, 0.001f);
        Assert.Equal(1f, second.Transform.Position.Y, 0.02f);
        Assert.Equal(0.5f, template.GetComponent<SphereCollider>()!.Radius);
        Assert.True(template.GetComponent<Rigidbody>()!.UseGravity);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        // The two copies are the whole count: neither the floor, which has no Rigidbody, nor the
        // template adds a body.
        Assert.Equal(2, a.Physics.BodyCount);
        Assert.Equal(2f, second.GetComponent<Rigidbody>()!.Mass);

        // a copy of a live, moving copy moves on its own
        first.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        // The source moves at +1 along X when it is copied. After one second the source should be
        // at 0 + 1 = 1 and the copy at -5 - 1 = -6, which fails if they share a body or a
        // velocity.
        var third = a.Rt.Instantiate(first, new Vector3(-5, 3, 0), Quaternion.Identity);
        third.GetComponent<Rigidbody>()!.Velocity = new Vector3(-1, 0, 0);
        a.Seconds(1);
        Assert.Equal(1f, first.Transform.Position.X, 0.05f);
        Assert.Equal(-6f, third.Transform.Position.X, 0.05f);
    }

    /// <summary>
    /// Returns the skeleton's root and its ragdoll, with the bodies still following the pose. A
    /// missing bone name makes this throw, so a changed skeleton shows up here and not in a later
    /// assert.
    /// </summary>
    private static (GameObject Root, Ragdoll Ragdoll) BuildRagdoll(Arena a)
    {
        var root = TestSkeleton.Build(a.Rt);
        var ragdoll = root.AddComponent<Ragdoll>();
        var hips = root.Transform.Find("Hips")!.GameObject;
        hips.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.35f);
        hips.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.35f, 0);
        // Added first, so it is bone 0, and its body must exist before the loop can joint the
        // limbs to it.
        var hipsBody = ragdoll.AddBone(hips, 10f);
        foreach (var limb in new[] { "ArmL", "ArmR", "LegL", "LegR" })
        {
            var bone = hips.Transform.Find(limb)!.GameObject;
            var capsule = bone.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.08f;
            capsule.Height = limb.StartsWith("Leg", StringComparison.Ordinal) ? 0.8f : 0.55f;
            // A limb hangs down from its joint, so the capsule is centred half its height below
            // the bone: a leg of 0.8 is centred at -0.4 and runs from 0 to -0.8.
            capsule.Center = new Vector3(0, -capsule.Height / 2f, 0);
            ragdoll.AddBone(bone, 3f, hipsBody, new RagdollJointLimits(-Vector3.UnitY, 60f, -30f, 30f));
        }
        return (root, ragdoll);
    }

    [Fact]
    public void Ragdoll_falls_limp_and_returns_to_its_pose_and_the_animator_takes_over_again()
    {
        using var a = new Arena();
        a.Floor();
        var (root, ragdoll) = BuildRagdoll(a);
        a.Frames(5);
        var animator = root.GetComponent<Animator>()!;
        Assert.Equal(5, ragdoll.BoneCount);
        Assert.All(ragdoll.Bones, b => Assert.True(b.Body.IsKinematic));
        var hips = ragdoll.GetBone(0).Transform;
        // Taken in the order of Bones, so poses[b] belongs to GetBone(b). It must be read before
        // SetLimp(true), because the fall moves the bones.
        var poses = ragdoll.Bones.Select(b => (b.Transform.LocalPosition, b.Transform.LocalRotation)).ToArray();
        var standingHips = hips.Position;

        // knocked over: limp, with a shove at the hips
        ragdoll.SetLimp(true);
        ragdoll.GetBone(0).Body.AddForce(new Vector3(0, 0, 30f), ForceMode.Impulse);
        Assert.True(ragdoll.IsLimp);
        Assert.False(animator.Enabled);
        a.Seconds(3);

        Assert.True(hips.Position.Y < standingHips.Y - 0.3f, $"hips at {hips.Position}");
        Assert.True(hips.Position.Y > -0.05f, "the body rests on the floor");
        // the joints hold the limbs at the hips
        for (var b = 1; b < ragdoll.BoneCount; b++)
        {
            var bone = ragdoll.GetBone(b).Transform;
            // The limbs are direct children of the hips, so their recorded local position, carried
            // through the hips' present transform, is where the joint should be. The gap is how
            // far the limb has drifted from it.
            var gap = Vector3.Distance(bone.Position, hips.TransformPoint(poses[b].LocalPosition));
            Assert.True(gap < 0.1f, $"{bone.GameObject.Name} is {gap} from its joint; hips {hips.Position}");
        }

        ragdoll.SetLimp(false);
        Assert.True(animator.Enabled);
        // Compared before another frame runs, so the pose must come back from SetLimp itself and
        // not from the animator's next update.
        var i = 0;
        foreach (var bone in ragdoll.Bones)
        {
            Assert.True(bone.Body.IsKinematic);
            Assert.Equal(poses[i].LocalPosition, bone.Transform.LocalPosition);
            i++;
        }
        a.Frames(10);
        Assert.Equal(standingHips.Y, hips.Position.Y, 0.1f);
    }

    [Fact]
    public void Ragdoll_whose_bones_left_the_world_and_came_back_falls_and_holds_together_as_a_new_one()
    {
        using var a = new Arena();
        a.Floor();
        var (_, ragdoll) = BuildRagdoll(a);
        var hips = ragdoll.GetBone(0).Transform;
        var poses = ragdoll.Bones.Select(b => b.Transform.LocalPosition).ToArray();
        var standingHips = hips.Position;
        // out of the world from the start, as a standing bot's bones are, and in and out again
        foreach (var bone in ragdoll.Bones)
            bone.Body.Enabled = false;
        a.Frames(5);
        // Counted with the bones out, then raised by their number to get the count expected when
        // they are in.
        var bodies = a.Physics.BodyCount + ragdoll.BoneCount;
        // Two rounds, because a body left behind or added twice would make the second count drift
        // from the first.
        for (var round = 0; round < 2; round++)
        {
            foreach (var bone in ragdoll.Bones)
                bone.Body.Enabled = true;
            a.Frames(3);
            Assert.Equal(bodies, a.Physics.BodyCount);
            foreach (var bone in ragdoll.Bones)
                bone.Body.Enabled = false;
            a.Frames(3);
            Assert.Equal(bodies - ragdoll.BoneCount, a.Physics.BodyCount);
        }
        foreach (var bone in ragdoll.Bones)
            bone.Body.Enabled = true;
        a.Frames(1);
        // bones of one ragdoll never collide with each other, joints made while they were away or not
        var group = ragdoll.GetBone(0).Body._entry!.Group;
        // Ruled out first, since bones that all had group 0 would also pass the comparison that
        // follows.
        Assert.NotEqual(0, group);
        Assert.All(ragdoll.Bones, b => Assert.Equal(group, b.Body._entry!.Group));

        ragdoll.SetLimp(true);
        ragdoll.GetBone(0).Body.AddForce(new Vector3(0, 0, 30f), ForceMode.Impulse);
        a.Seconds(3);

        Assert.True(hips.Position.Y < standingHips.Y - 0.3f, $"hips at {hips.Position}");
        for (var b = 1; b < ragdoll.BoneCount; b++)
        {
            var bone = ragdoll.GetBone(b).Transform;
            var gap = Vector3.Distance(bone.Position, hips.TransformPoint(poses[b]));
            Assert.True(gap < 0.1f, $"{bone.GameObject.Name} is {gap} from its joint; hips {hips.Position}");
        }
    }

    [Fact]
    public void Ragdoll_copies_have_their_own_bones_and_joints()
    {
        using var a = new Arena();
        a.Floor();
        var template = a.Rt.CreateTemplate("holder");
        var (root, _) = BuildRagdoll(a);
        // The source now lies under a template, so the copy is taken from a nested object and must
        // still get a hierarchy of its own.
        root.Transform.SetParent(template.Transform, false);
        var copy = a.Rt.Instantiate(root, new Vector3(4, 0, 0), Quaternion.Identity);
        var copyRagdoll = copy.GetComponent<Ragdoll>()!;
        a.Frames(3);

        Assert.All(copyRagdoll.Bones, b => Assert.True(b.Transform.IsChildOf(copy.Transform)));
        copyRagdoll.SetLimp(true);
        copyRagdoll.GetBone(0).Body.AddForce(new Vector3(0, 0, 30f), ForceMode.Impulse);
        a.Seconds(2);
        Assert.False(root.GetComponent<Ragdoll>()!.IsLimp);
        // The hips stand at about 0.85, so a height under 0.6 shows that the copy fell, while the
        // source's hips must still be at 0.85.
        Assert.True(copyRagdoll.GetBone(0).Transform.Position.Y < 0.6f, $"copy's hips at {copyRagdoll.GetBone(0).Transform.Position}");
        Assert.Equal(0.85f, root.Transform.Find("Hips")!.Position.Y, 0.05f);
    }
}
