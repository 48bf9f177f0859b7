using Jitter2.Collision.Shapes;

namespace Bounceline.Engine.Physics;

/// <summary>A collider in the world: its shape and the body it sits on.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider)
    {
        Collider = collider;
    }

    public readonly Collider Collider;

    /// <summary>New on every registration, so a collider switched off and on again starts new contacts.</summary>
    public uint Id;

    public BodyEntry? Body;
    public RigidBodyShape? Shape;
    public ShapeKey Key;

    // the collider's shape version and its transform's world version when the key was last computed
    public int KeyShapeVersion = -1;
    public int KeyPoseVersion = -1;

    /// <summary>The first trigger pass that must look for its pairs anew after its shape was made.</summary>
    public long ShapedPass;

    /// <summary>The layer whose list holds it, -1 for none.</summary>
    public int ListedLayer = -1;

    public PoseWatch? Watch;
    public bool Registered = true;
    public bool Warned;

    /// <summary>The transform's parent when the structure was last resolved.</summary>
    public Core.Transform? Parent;
}
