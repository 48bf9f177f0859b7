using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;

namespace Bounceline.Engine.Rendering;

/// <summary>The bones a character pose moves, by the child object names the animator looks for.</summary>
public enum Bone
{
    Hips,
    Body,
    Head,
    ArmL,
    ArmR,
    LegL,
    LegR,
}

/// <summary>One pose: Euler offsets in degrees per bone from its rest rotation, and a lift of the hips.</summary>
public sealed class CharacterPose
{
    public const int BoneCount = 7;

    public readonly Vector3[] Angles = new Vector3[BoneCount];

    public float HipsLift;

    public void Clear()
    {
        Array.Clear(Angles);
        HipsLift = 0f;
    }

    public void Set(Bone bone, float x, float y = 0f, float z = 0f) => Angles[(int)bone] = new Vector3(x, y, z);

    public void CopyFrom(CharacterPose other)
    {
        Array.Copy(other.Angles, Angles, BoneCount);
        HipsLift = other.HipsLift;
    }

    /// <summary>This pose set to the blend of <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/>.</summary>
    public void Blend(CharacterPose a, CharacterPose b, float t)
    {
        for (var i = 0; i < BoneCount; i++)
            Angles[i] = Vector3.Lerp(a.Angles[i], b.Angles[i], t);
        HipsLift = a.HipsLift + (b.HipsLift - a.HipsLift) * t;
    }
}

/// <summary>Named states and the pose each gives at a time into the state.</summary>
public abstract class PoseSet
{
    /// <summary>The state's index, or -1 when the set has none of that name.</summary>
    public abstract int IndexOf(string state);

    public abstract void Evaluate(int state, float time, CharacterPose pose);

    /// <summary>A set without states: an animator given no poses plays nothing.</summary>
    public static readonly PoseSet None = new Empty();

    private sealed class Empty : PoseSet
    {
        public override int IndexOf(string state) => -1;

        public override void Evaluate(int state, float time, CharacterPose pose) => pose.Clear();
    }
}

/// <summary>
/// Plays a named state on a character's bones (child transforms found by name, see <see cref="Bone"/>),
/// blending briefly from the previous pose on a change. Switched off, it leaves the bones alone (to a
/// ragdoll); switched on again it blends back from where they are.
/// </summary>
public sealed class Animator : Component
{
    public PoseSet Poses = PoseSet.None;

    /// <summary>Seconds to blend into a new state.</summary>
    public float BlendSeconds = 0.15f;

    public float Speed = 1f;

    private readonly Transform?[] _bones = new Transform?[CharacterPose.BoneCount];
    private readonly Quaternion[] _restRotations = new Quaternion[CharacterPose.BoneCount];
    private Vector3 _hipsRest;
    private CharacterPose _from = new();
    private CharacterPose _target = new();
    private CharacterPose _output = new();
    private int _state = -1;
    private float _stateTime;
    private float _blendTime;
    private bool _bound;

    // what the last frame wrote to each bone and from which angles, bit for bit: a bone whose angles
    // and rotation are as they were then (a held pose, an idle) is not written again, so neither it
    // nor what hangs from it is marked moved; a bone someone else turned is written as before
    private readonly Vector3[] _writtenAngles = new Vector3[CharacterPose.BoneCount];
    private readonly Quaternion[] _written = new Quaternion[CharacterPose.BoneCount];
    private readonly bool[] _wrote = new bool[CharacterPose.BoneCount];
    private Vector3 _writtenHips;
    private float _writtenLift;
    private bool _wroteHips;

    public string CurrentState { get; private set; } = string.Empty;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _stateTime;

    /// <summary>The bone's transform, or none when the character has no child of that name.</summary>
    public Transform? GetBone(Bone bone)
    {
        Bind();
        return _bones[(int)bone];
    }

    /// <summary>Plays <paramref name="state"/> from its start; playing the current state again does nothing.</summary>
    public void Play(string state)
    {
        if (string.Equals(state, CurrentState, StringComparison.Ordinal))
            return;
        var index = Poses.IndexOf(state);
        if (index < 0)
        {
            Log.Warning($"Animator on '{Name}': no state named \"{state}\"; keeps \"{CurrentState}\".");
            return;
        }
        CurrentState = state;
        _from.CopyFrom(_output);
        _state = index;
        _stateTime = 0f;
        _blendTime = 0f;
    }

    protected override void OnEnable()
    {
        // coming back from a ragdoll: blend from the pose last shown
        _blendTime = 0f;
        _from.CopyFrom(_output);
    }

    protected override void Start() => Bind();

    protected override void LateUpdate()
    {
        if (_state < 0)
            return;
        Bind();
        var dt = Time.DeltaTime * Speed;
        _stateTime += dt;
        _blendTime += dt;
        Poses.Evaluate(_state, _stateTime, _target);
        var w = BlendSeconds <= 0f ? 1f : Math.Clamp(_blendTime / BlendSeconds, 0f, 1f);
        _output.Blend(_from, _target, w);
        Apply(_output);
    }

    private void Apply(CharacterPose pose)
    {
        for (var i = 0; i < CharacterPose.BoneCount; i++)
        {
            if (_bones[i] is not { } bone)
                continue;
            var a = pose.Angles[i];
            if (_wrote[i] && Same(a, _writtenAngles[i]) && Same(bone.LocalRotation, _written[i]))
                continue;
            bone.LocalRotation = _restRotations[i] * Mathx.Euler(a.X, a.Y, a.Z);
            _writtenAngles[i] = a;
            _written[i] = bone.LocalRotation;
            _wrote[i] = true;
        }
        if (_bones[(int)Bone.Hips] is { } hips)
        {
            var lift = pose.HipsLift;
            if (_wroteHips && BitConverter.SingleToInt32Bits(lift) == BitConverter.SingleToInt32Bits(_writtenLift)
                && Same(hips.LocalPosition, _writtenHips))
                return;
            hips.LocalPosition = _hipsRest + new Vector3(0f, lift, 0f);
            _writtenLift = lift;
            _writtenHips = hips.LocalPosition;
            _wroteHips = true;
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void Bind()
    {
        if (_bound)
            return;
        _bound = true;
        for (var i = 0; i < CharacterPose.BoneCount; i++)
        {
            var bone = Find(Transform, ((Bone)i).ToString());
            _bones[i] = bone;
            _restRotations[i] = bone?.LocalRotation ?? Quaternion.Identity;
            if (i == (int)Bone.Hips && bone is not null)
                _hipsRest = bone.LocalPosition;
        }
    }

    private static Transform? Find(Transform t, string name)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.Name == name)
                return children[i];
            var found = Find(children[i], name);
            if (found is not null)
                return found;
        }
        return null;
    }

    protected override void OnCloned(Component original)
    {
        // a copy binds to its own bones and keeps no pose of the original's
        for (var i = 0; i < _bones.Length; i++)
            _bones[i] = null;
        Array.Clear(_wrote);
        _wroteHips = false;
        _bound = false;
        _from = new CharacterPose();
        _target = new CharacterPose();
        _output = new CharacterPose();
    }
}
