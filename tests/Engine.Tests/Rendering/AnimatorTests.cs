/*
 * Checks that an Animator holding a pose writes its bones from their rest values on every frame,
 * so turns and moves by other code do not last. A small character gets a pose set with one fixed
 * state, and a helper component disturbs its bones in Update, ahead of the animator's late update.
 * The copy test shows that rest values belong to each animator and are taken from the bones as it
 * finds them.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.Tests.Rendering;

public class AnimatorTests
{
    // a held pose: the left arm raised, the hips lifted
    private sealed class Held : PoseSet
    {
        public override int IndexOf(string state) => state == "Held" ? 0 : -1;

        public override void Evaluate(int state, float time, CharacterPose pose)
        {
            pose.Clear();
            pose.Set(Bone.ArmL, 0f, 0f, 70f);
            pose.HipsLift = 0.1f;
        }
    }

    // turns the left arm and moves the hips in one frame's update, before the animator's late update
    private sealed class Meddler : Component
    {
        /// <summary>
        /// Set by a test to ask for one disturbance; Update clears it, so later frames are left
        /// alone.
        /// </summary>
        public bool Now;

        protected override void Update()
        {
            if (!Now)
                return;
            Now = false;
            var animator = GetComponent<Animator>()!;
            animator.GetBone(Bone.ArmL)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
            animator.GetBone(Bone.Hips)!.LocalPosition += new Vector3(0.5f, 0f, 0f);
        }
    }

    /// <summary>
    /// Builds the bones before the animator, and sets the poses before Play names a state in them.
    /// With a blend time of zero the pose holds in full at once, which the exact comparisons rely
    /// on.
    /// </summary>
    private static GameObject Character(Runtime runtime)
    {
        var root = runtime.CreateObject("Character");
        var hips = root.CreateChild("Hips", new Vector3(0, 0.85f, 0));
        hips.CreateChild("ArmL", new Vector3(-0.33f, 0.66f, 0));
        hips.CreateChild("ArmR", new Vector3(0.33f, 0.66f, 0));
        var animator = root.AddComponent<Animator>();
        animator.Poses = new Held();
        animator.BlendSeconds = 0f;
        animator.Play("Held");
        return root;
    }

    private static Quaternion ArmPose => Mathx.Euler(0f, 0f, 70f);

    [Fact]
    public void A_held_pose_takes_back_a_bone_that_other_code_turned_or_moved()
    {
        using var host = new HeadlessHost();
        var character = Character(host.Runtime);
        var meddler = character.AddComponent<Meddler>();
        var animator = character.GetComponent<Animator>()!;
        host.StepFrames(5);
        var arm = animator.GetBone(Bone.ArmL)!;
        var hips = animator.GetBone(Bone.Hips)!;
        Assert.Equal(ArmPose, arm.LocalRotation);
        // Rest height 0.85 plus the pose's lift of 0.1. The comparison is exact, so the expected
        // value is formed by the same addition.
        Assert.Equal(new Vector3(0, 0.85f, 0) + new Vector3(0f, 0.1f, 0f), hips.LocalPosition);

        meddler.Now = true;
        // One frame holds both the disturbance and its repair.
        host.StepFrames(1);
        Assert.Equal(ArmPose, arm.LocalRotation);
        Assert.Equal(new Vector3(0, 0.85f, 0) + new Vector3(0f, 0.1f, 0f), hips.LocalPosition);
    }

    [Fact]
    public void A_copy_made_in_a_held_pose_poses_its_own_bones_from_where_they_were()
    {
        using var host = new HeadlessHost();
        var original = Character(host.Runtime);
        host.StepFrames(5);

        // the copy's bones start where the original's were, and the copy takes them as its rest
        var copy = host.Runtime.Instantiate(original, new Vector3(3, 0, 0), Quaternion.Identity);
        host.StepFrames(2);
        var arm = copy.GetComponent<Animator>()!.GetBone(Bone.ArmL)!;
        // The copy's rest is already turned by 70 degrees, and the pose turns it 70 more, giving
        // 140 about z.
        Assert.Equal(ArmPose * ArmPose, arm.LocalRotation);
        Assert.Equal(ArmPose, original.GetComponent<Animator>()!.GetBone(Bone.ArmL)!.LocalRotation);
    }
}
