using Bounceline.Engine.Core;

namespace Bounceline.Engine.Rendering;

public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>Draws a primitive mesh with the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    public Color Color = Color.White;
}

/// <summary>A perspective camera drawn from its transform.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = new(0.55f, 0.75f, 0.95f);
}

/// <summary>Plays a named state on a character's bones.</summary>
public sealed class Animator : Component
{
    public string CurrentState { get; private set; } = string.Empty;

    public void Play(string state) => CurrentState = state;
}

/// <summary>Emits small coloured quads (confetti).</summary>
public sealed class ParticleSystem : Component
{
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
