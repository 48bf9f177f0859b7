using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.View;

/// <summary>
/// Makes a trampoline's mat give under a side: the lower a rider above the place comes toward its
/// standing height, the deeper and wider the mat sags.
/// </summary>
public sealed class TrampolineFlex : Component
{
    private const float FlexRange = 1.2f;
    private const float MaxSag = 0.12f;
    private const float MaxSpread = 0.1f;

    /// <summary>The mat that flexes.</summary>
    public Transform? Mat;

    /// <summary>Characters that may bounce here.</summary>
    public Transform[] Riders = Array.Empty<Transform>();

    /// <summary>Half the place's footprint: a rider counts inside this distance on x and z.</summary>
    public float Reach = 1f;

    private Vector3 _restPosition;
    private Vector3 _restScale;
    private float[] _ground = Array.Empty<float>();

    /// <summary>0 at rest, 1 fully sagged.</summary>
    public float Flex { get; private set; }

    protected override void Start()
    {
        if (Mat is not null)
        {
            _restPosition = Mat.LocalPosition;
            _restScale = Mat.LocalScale;
        }
        _ground = new float[Riders.Length];
        for (var i = 0; i < Riders.Length; i++)
            _ground[i] = Riders[i] is { } r ? r.Position.Y : 0f;
    }

    protected override void Update()
    {
        if (Mat is null)
            return;
        var centre = Transform.Position;
        var flex = 0f;
        for (var i = 0; i < Riders.Length; i++)
        {
            if (Riders[i] is not { } rider || rider.IsDestroyed)
                continue;
            var p = rider.Position;
            // the lowest height seen is where the rider stands
            if (p.Y < _ground[i])
                _ground[i] = p.Y;
            if (MathF.Abs(p.X - centre.X) > Reach || MathF.Abs(p.Z - centre.Z) > Reach)
                continue;
            var lift = p.Y - _ground[i];
            flex = MathF.Max(flex, Math.Clamp(1f - lift / FlexRange, 0f, 1f));
        }
        Flex = flex;
        Mat.LocalPosition = _restPosition - new Vector3(0f, MaxSag * flex, 0f);
        Mat.LocalScale = new Vector3(_restScale.X * (1f + MaxSpread * flex), _restScale.Y * (1f - 0.5f * flex), _restScale.Z * (1f + MaxSpread * flex));
    }
}
