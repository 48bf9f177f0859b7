using System.Globalization;
using System.Numerics;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Physics;

public enum ForceMode
{
    /// <summary>Acts for one physics step, scaled by mass: Δv = F·dt/m.</summary>
    Force,
    /// <summary>Changes velocity at once, scaled by mass: Δv = F/m.</summary>
    Impulse,
    /// <summary>Changes velocity at once: Δv = F.</summary>
    VelocityChange,
    /// <summary>Acts for one physics step, ignoring mass: Δv = F·dt.</summary>
    Acceleration,
}

/// <summary>A body moved by the physics: dynamic, or kinematic (moved by code, pushing others).</summary>
public sealed class Rigidbody : Component, ISpanFormattable
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _mass = 1f;
    private bool _isKinematic;

    // per instance, never shared with a copy
    internal BodyEntry? _entry;

    // the parked body of a switched-off rigid body, taken again when it is switched back on
    internal BodyEntry? _spare;

    /// <summary>Acceleration (Δv per second) still to act in the next physics step.</summary>
    internal Vector3 _pendingAcceleration;

    public Vector3 Velocity
    {
        get => _entry?.Body is { } b ? Conv.N(b.Velocity) : _velocity;
        set
        {
            if (!Conv.Finite(value))
            {
                Log.Warning($"Rigidbody on '{Name}': velocity {value} is not finite; ignored.");
                return;
            }
            _velocity = value;
            if (_entry?.Body is { } b && !IsKinematic)
            {
                b.Velocity = Conv.J(value);
                b.SetActivationState(true);
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => _entry?.Body is { } b ? Conv.N(b.AngularVelocity) : _angularVelocity;
        set
        {
            if (!Conv.Finite(value))
            {
                Log.Warning($"Rigidbody on '{Name}': angular velocity {value} is not finite; ignored.");
                return;
            }
            _angularVelocity = value;
            if (_entry?.Body is { } b && !IsKinematic)
            {
                b.AngularVelocity = Conv.J(value);
                b.SetActivationState(true);
            }
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by code, pushing dynamic bodies; switched off it becomes dynamic at rest and wakes.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            // at once, so a velocity or impulse given right after acts on the new kind of body
            if (_entry is { } e)
                Physics.ApplySettingsNow(e);
        }
    }

    /// <summary>Kilograms; a value that is not positive and finite is refused with a warning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Rigidbody on '{Name}': mass {value} must be positive; keeps {_mass}."));
                return;
            }
            if (_mass == value)
                return;
            _mass = value;
            if (_entry is { } e)
                e.MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by the factor 1/(1 + drag·dt) each step.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Keeps the body upright (characters).</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>True while the body rests and the physics skips it.</summary>
    public bool IsSleeping => _entry?.Body is { } b && !b.IsActive;

    /// <summary>Adds a force; <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Conv.Finite(force))
        {
            Log.Warning($"Rigidbody on '{Name}': force {force} is not finite; ignored.");
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                Log.Warning($"Rigidbody on '{Name}': unknown force mode {(int)mode}; force ignored.");
                break;
        }
    }

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp() => _entry?.Body?.SetActivationState(true);

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable()
    {
        // keep the motion for when it comes back
        if (_entry?.Body is { } b)
        {
            _velocity = Conv.N(b.Velocity);
            _angularVelocity = Conv.N(b.AngularVelocity);
        }
        Physics.Unregister(this);
    }

    protected override void OnCloned(Component original)
    {
        var source = (Rigidbody)original;
        _entry = null;
        _spare = null;
        _velocity = source.Velocity;
        _angularVelocity = source.AngularVelocity;
        _pendingAcceleration = Vector3.Zero;
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>A readable form for logs: the object, motion and settings.</summary>
    public override string ToString()
    {
        Span<char> text = stackalloc char[256];
        if (TryFormat(text, out var written, default, null))
            return new string(text[..written]);
        // a very long object name
        var bigger = new char[1024 + (GameObjectOrNull?.Name.Length ?? 0)];
        return TryFormat(bigger, out written, default, null) ? new string(bigger, 0, written) : base.ToString();
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    /// <summary>The same text as <see cref="ToString()"/>, written without making a string: for log lines written often.</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var v = Velocity;
        // as a component names itself: "Name (Rigidbody)", or the type alone when detached
        var name = GameObjectOrNull?.Name;
        var type = name is null ? nameof(Rigidbody) : " (" + nameof(Rigidbody) + ")";
        return destination.TryWrite(CultureInfo.InvariantCulture,
            $"{name}{type} velocity ({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}) kinematic {IsKinematic} gravity {UseGravity} mass {Mass:0.###}{(IsSleeping ? " sleeping" : string.Empty)}", out charsWritten);
    }
}
