using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.Tests.Physics;

/// <summary>
/// A character's bones without meshes, at a standing character's joints: "Hips" holds "Body",
/// "Head", "ArmL", "ArmR", "LegL" and "LegR"; the root's animator holds them in one still pose.
/// </summary>
internal static class TestSkeleton
{
    public static GameObject Build(Runtime runtime)
    {
        var root = runtime.CreateObject("Character");
        var hips = root.CreateChild("Hips", new Vector3(0, 0.85f, 0));
        hips.CreateChild("Body", new Vector3(0, 0.38f, 0));
        hips.CreateChild("Head", new Vector3(0, 0.9f, 0));
        hips.CreateChild("ArmL", new Vector3(-0.33f, 0.66f, 0));
        hips.CreateChild("ArmR", new Vector3(0.33f, 0.66f, 0));
        hips.CreateChild("LegL", new Vector3(-0.13f, 0.05f, 0));
        hips.CreateChild("LegR", new Vector3(0.13f, 0.05f, 0));
        var animator = root.AddComponent<Animator>();
        animator.Poses = Still.Instance;
        animator.Play("Idle");
        return root;
    }

    private sealed class Still : PoseSet
    {
        public static readonly Still Instance = new();

        public override int IndexOf(string state) => state == "Idle" ? 0 : -1;

        public override void Evaluate(int state, float time, CharacterPose pose) => pose.Clear();
    }
}
