using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Platform;

namespace Bounceline.Engine.Rendering;

/// <summary>Primitive meshes, sized as the usual unit primitives.</summary>
public enum PrimitiveMesh
{
    /// <summary>1 × 1 × 1.</summary>
    Cube,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Diameter 1, height 2, along Y.</summary>
    Cylinder,

    /// <summary>Diameter 1, height 2 with the caps, along Y.</summary>
    Capsule,

    /// <summary>10 × 10 in X and Z, facing up.</summary>
    Plane,
}

/// <summary>Draws a primitive mesh with the object's transform (position, rotation and scale).</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    public Color Color = Color.White;

    /// <summary>Draws a soft round shadow on the floor below the object.</summary>
    public bool CastShadow;

    /// <summary>Radius of the shadow disc in world units.</summary>
    public float ShadowRadius = 0.5f;
}

/// <summary>A perspective camera drawn from its transform; it looks along its forward (+Z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = new(0.55f, 0.75f, 0.95f);

    /// <summary>When set, the sky fades from this colour at the top of the view to <see cref="Background"/> at the bottom.</summary>
    public Color? SkyTop;

    /// <summary>The lowest depth draws; ties go to the first made.</summary>
    public int Depth;

    // the tangent of half the view angle and the angle it was taken of: name tags and pointers
    // project several points a frame through an angle that rarely changes
    private float _tanHalfOf = float.NaN;
    private float _tanHalf;

    private float TanHalf()
    {
        var fov = FieldOfView;
        // a NaN angle equals none, so it is worked out anew each time
        if (fov != _tanHalfOf)
        {
            _tanHalf = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
            _tanHalfOf = fov;
        }
        return _tanHalf;
    }

    /// <summary>The camera the window draws from: the enabled one with the lowest depth.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        // enabled cameras register themselves, so the lookup does not scan the scene every frame
        var cameras = runtime._cameras;
        Camera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled)
                continue;
            if (best is null || camera.Depth < best.Depth
                || (camera.Depth == best.Depth && camera.GameObject.CreationOrder < best.GameObject.CreationOrder))
                best = camera;
        }
        return best ?? FindUnregistered(runtime);
    }

    // a scene still being built has not enabled its cameras yet
    private static Camera? FindUnregistered(Runtime runtime)
    {
        Camera? best = null;
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            var camera = go.GetComponent<Camera>();
            if (camera is not null && camera.Enabled && (best is null || camera.Depth < best.Depth))
                best = camera;
        }
        return best;
    }

    protected override void OnEnable() => Runtime._cameras.Add(this);

    protected override void OnDisable() => Runtime._cameras.Remove(this);

    /// <summary>Width over height of the 3D view: the screen's, since a lower render resolution is scaled to fill it.</summary>
    public static float ViewAspect(ScreenInfo screen) => (float)screen.Width / Math.Max(1, screen.Height);

    /// <summary>
    /// Projects a world point into screen pixels (origin top left, y down); Z is the distance in
    /// front of the camera, zero or less behind it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, ScreenInfo screen) =>
        WorldToScreenPoint(world, screen.Width, screen.Height, ViewAspect(screen));

    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height, float aspect)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        if (local.Z <= 1e-6f)
            return new Vector3(float.NaN, float.NaN, local.Z);
        var tanHalf = TanHalf();
        var ndcX = local.X / (local.Z * tanHalf * aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, local.Z);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 point, ScreenInfo screen)
    {
        var tanHalf = TanHalf();
        var ndcX = point.X / screen.Width * 2f - 1f;
        var ndcY = 1f - point.Y / screen.Height * 2f;
        var local = new Vector3(ndcX * tanHalf * ViewAspect(screen), ndcY * tanHalf, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, direction);
    }
}

/// <summary>A colour gradient over 0 to 1, from keys sorted by time.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        _keys = keys.Length == 0 ? [(0f, Color.White)] : (keys.Clone() as (float, Color)[])!;
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float t)
    {
        if (float.IsNaN(t))
            t = 0f;
        if (t <= _keys[0].Time)
            return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.Lerp(c0, c1, t1 - t0 <= 0f ? 1f : (t - t0) / (t1 - t0));
            }
        }
        return _keys[^1].Color;
    }
}
