using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;

namespace Bounceline.Engine.Rendering;

/// <summary>
/// Simulates small coloured quads (confetti) in world space: a burst and a steady rate thrown up in a
/// cone from the object, falling under gravity with air drag. Random from the runtime's generator, so a
/// seeded run is repeatable. The window draws the live particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
    public bool Looping;

    /// <summary>Seconds of emission per play.</summary>
    public float Duration = 1f;

    /// <summary>Particles thrown at once when play starts.</summary>
    public int BurstCount = 150;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate;

    public float LifetimeMin = 2.5f;
    public float LifetimeMax = 4f;
    public float SpeedMin = 5f;
    public float SpeedMax = 9f;

    /// <summary>Half-angle of the emission cone around the object's up, in degrees.</summary>
    public float ConeAngle = 35f;

    /// <summary>Multiplies the world gravity of 9.81.</summary>
    public float GravityModifier = 0.35f;

    /// <summary>Fraction of velocity lost per second to the air.</summary>
    public float Drag = 0.9f;

    public float Size = 0.14f;

    public Color[] Colors = [new(1f, 0.25f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.8f, 1f), new(0.45f, 1f, 0.45f), new(0.9f, 0.45f, 1f)];

    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private float[] _ages = [];
    private float[] _lifetimes = [];
    private float[] _angles = [];
    private Color[] _colors = [];
    private int _count;
    private float _playTime;
    private float _emitDebt;
    private bool _emitting;

    public bool IsPlaying => _emitting || _count > 0;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public ReadOnlySpan<float> Angles => _angles.AsSpan(0, _count);

    public ReadOnlySpan<Color> ParticleColors => _colors.AsSpan(0, _count);

    /// <summary>Age over lifetime of each particle, 0 to 1.</summary>
    public float AgeFraction(int index) => _lifetimes[index] <= 0f ? 1f : _ages[index] / _lifetimes[index];

    private bool _hasStarted;

    // the first play waits for the start, so settings made right after adding the component apply;
    // later activations (confetti switched on again) play at once
    protected override void OnEnable()
    {
        if (_hasStarted && PlayOnAwake)
            Play();
    }

    protected override void Start()
    {
        _hasStarted = true;
        if (PlayOnAwake && !_emitting)
            Play();
    }

    protected override void OnDisable()
    {
        _emitting = false;
        _count = 0;
    }

    public void Play()
    {
        EnsureCapacity();
        _emitting = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; the particles in the air live out their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear() => _count = 0;

    /// <summary>Throws <paramref name="count"/> particles now (fewer when full).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var palette = Colors is { Length: > 0 } ? Colors : [Color.White];
        var random = Random;
        for (var n = 0; n < count && _count < _positions.Length; n++)
        {
            var i = _count++;
            var tilt = random.Range(0f, Math.Clamp(ConeAngle, 0f, 180f)) * Mathx.Deg2Rad;
            var turn = random.Range(0f, MathF.PI * 2f);
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
            _positions[i] = origin;
            _velocities[i] = Vector3.Transform(local, rotation) * random.Range(SpeedMin, SpeedMax);
            _ages[i] = 0f;
            _lifetimes[i] = random.Range(LifetimeMin, LifetimeMax);
            _angles[i] = random.Range(0f, 360f);
            _colors[i] = palette[random.Range(0, palette.Length)];
        }
    }

    protected override void Update()
    {
        EnsureCapacity();
        var dt = Time.DeltaTime;
        if (_emitting)
        {
            _playTime += dt;
            if (EmissionRate > 0f)
            {
                _emitDebt += EmissionRate * dt;
                var whole = (int)_emitDebt;
                _emitDebt -= whole;
                Emit(whole);
            }
            if (_playTime >= Duration)
            {
                if (Looping)
                {
                    _playTime = 0f;
                    Emit(BurstCount);
                }
                else
                    _emitting = false;
            }
        }
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var i = 0;
        while (i < _count)
        {
            _ages[i] += dt;
            if (_ages[i] >= _lifetimes[i])
            {
                // the last particle takes the dead one's place
                var last = --_count;
                _positions[i] = _positions[last];
                _velocities[i] = _velocities[last];
                _ages[i] = _ages[last];
                _lifetimes[i] = _lifetimes[last];
                _angles[i] = _angles[last];
                _colors[i] = _colors[last];
                continue;
            }
            _velocities[i] = (_velocities[i] + gravity * dt) * keep;
            _positions[i] += _velocities[i] * dt;
            _angles[i] += 180f * dt;
            i++;
        }
    }

    private void EnsureCapacity()
    {
        var max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_positions.Length == max)
            return;
        Array.Resize(ref _positions, max);
        Array.Resize(ref _velocities, max);
        Array.Resize(ref _ages, max);
        Array.Resize(ref _lifetimes, max);
        Array.Resize(ref _angles, max);
        Array.Resize(ref _colors, max);
        _count = Math.Min(_count, max);
    }
}
