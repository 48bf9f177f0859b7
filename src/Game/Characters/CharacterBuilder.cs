using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;

namespace Bounceline.Characters;

/// <summary>Makes a character of primitives with the bones the <see cref="Animator"/> plays.</summary>
public static class CharacterBuilder
{
    /// <summary>Standing height of a built character, feet at the root's origin.</summary>
    public const float Height = 1.95f;

    /// <summary>
    /// A character under <paramref name="parent"/> (or at the scene root): the root carries the
    /// animator; "Hips" holds "Body", "Head", "ArmL", "ArmR", "LegL" and "LegR", each limb a pivot at its
    /// joint with its mesh hanging below. Faces +Z.
    /// </summary>
    public static GameObject Build(Runtime runtime, Transform? parent, Color colour, string name = "Character")
    {
        runtime.BeginBatch();
        try
        {
            var root = runtime.CreateObject(name, parent);
            var skin = new Color(1f, 0.82f, 0.66f);
            var dark = new Color(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f, colour.A);

            var hips = root.CreateChild("Hips", new Vector3(0, 0.85f, 0));
            var body = hips.CreateChild("Body", new Vector3(0, 0.38f, 0));
            Mesh(body, PrimitiveMesh.Capsule, colour, new Vector3(0.52f, 0.36f, 0.4f)).CastShadow = true;
            body.GetComponent<MeshRenderer>()!.ShadowRadius = 0.42f;

            var head = hips.CreateChild("Head", new Vector3(0, 0.9f, 0));
            Mesh(head, PrimitiveMesh.Sphere, skin, new Vector3(0.4f, 0.4f, 0.4f));
            var eyes = head.CreateChild("Eyes", new Vector3(0, 0.04f, 0.17f));
            Mesh(eyes, PrimitiveMesh.Cube, new Color(0.1f, 0.1f, 0.15f), new Vector3(0.2f, 0.05f, 0.04f));

            Limb(hips, "ArmL", new Vector3(-0.33f, 0.66f, 0), 0.3f, new Vector3(0.15f, 0.3f, 0.15f), skin);
            Limb(hips, "ArmR", new Vector3(0.33f, 0.66f, 0), 0.3f, new Vector3(0.15f, 0.3f, 0.15f), skin);
            Limb(hips, "LegL", new Vector3(-0.13f, 0.05f, 0), 0.42f, new Vector3(0.2f, 0.42f, 0.2f), dark);
            Limb(hips, "LegR", new Vector3(0.13f, 0.05f, 0), 0.42f, new Vector3(0.2f, 0.42f, 0.2f), dark);

            var animator = root.AddComponent<Animator>();
            animator.Poses = CharacterPoses.Default;
            animator.Play("Idle");
            return root;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    private static void Limb(GameObject hips, string name, Vector3 joint, float length, Vector3 scale, Color colour)
    {
        var pivot = hips.CreateChild(name, joint);
        var mesh = pivot.CreateChild(name + "Mesh", new Vector3(0, -length, 0));
        Mesh(mesh, PrimitiveMesh.Capsule, colour, scale);
    }

    private static MeshRenderer Mesh(GameObject go, PrimitiveMesh mesh, Color colour, Vector3 scale)
    {
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = colour;
        return renderer;
    }
}
