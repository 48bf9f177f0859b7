using System.Numerics;
using Bounceline.Engine.Rendering;

namespace Bounceline.Window;

/// <summary>What a camera sees, in engine space: a sphere wholly outside one of the frustum's six planes is not drawn.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _position;
    private readonly Vector3 _forward;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly float _near;
    private readonly float _far;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _slackX;
    private readonly float _slackY;
    private readonly float _pixelsPerUnit;

    public ViewVolume(Camera camera, float aspect, float viewHeight)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        _position = t.Position;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        // raylib draws with its own clip planes, not the camera's
        _near = (float)Raylib_cs.Rlgl.GetCullDistanceNear();
        _far = (float)Raylib_cs.Rlgl.GetCullDistanceFar();
        _tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * aspect;
        // how far a side plane is from a point, per unit along the view: its normal is not unit length
        _slackX = MathF.Sqrt(1f + _tanX * _tanX);
        _slackY = MathF.Sqrt(1f + _tanY * _tanY);
        _pixelsPerUnit = viewHeight * 0.5f / _tanY;
    }

    /// <summary>Where the eye is.</summary>
    public Vector3 Position => _position;

    /// <summary>About how many pixels the radius of a sphere in view spans on screen.</summary>
    public float PixelRadius(Vector3 centre, float radius)
    {
        var z = Vector3.Dot(centre - _position, _forward);
        return z <= radius ? float.MaxValue : radius / z * _pixelsPerUnit;
    }

    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _position;
        var z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius)
            return false;
        var x = MathF.Abs(Vector3.Dot(d, _right));
        var y = MathF.Abs(Vector3.Dot(d, _up));
        return x <= z * _tanX + radius * _slackX && y <= z * _tanY + radius * _slackY;
    }
}
