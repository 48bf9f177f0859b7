using System.Numerics;
using Bounceline.Engine.Mathematics;

namespace Bounceline.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // world pose cached until this transform or an ancestor changes; a dirty transform's descendants are all dirty
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private int _worldVersion;

    // what the physics world holds on this transform, told of each change of pose
    internal Physics.PoseWatch? _poseWatch;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Makes room for children that will be attached during play (a hand that holds a ball), so the
    /// first attachment allocates nothing.
    /// </summary>
    public void EnsureChildCapacity(int capacity) => _children.EnsureCapacity(capacity);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Changes whenever the world pose or scale may have changed since it was last read: a reader that
    /// sees the same number again can skip reading the pose. Setting a value equal to the old one counts.
    /// </summary>
    public int WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Mathx.Forward, Rotation);
        set => Rotation = Mathx.LookRotation(value, Mathx.Up);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Mathx.Up, Rotation);
        set => Rotation = Mathx.LookRotation(Forward, value);
    }

    public Vector3 Right => Vector3.Transform(Mathx.Right, Rotation);

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return Vector3.Transform(local, _localToWorld);
    }

    /// <summary>The local point of a world point; a zero scale on an axis reads 0 on it.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (_inverseDirty)
        {
            if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                _worldToLocal = InverseWithoutScale();
            _inverseDirty = false;
        }
        return Vector3.Transform(world, _worldToLocal);
    }

    // a flat (zero-scale) transform has no inverse: undo its rotation and position only
    private Matrix4x4 InverseWithoutScale()
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_localToWorld.Translation), out var inverse);
        return inverse * Matrix4x4.CreateScale(
            _lossyScale.X == 0 ? 0 : 1 / _lossyScale.X,
            _lossyScale.Y == 0 ? 0 : 1 / _lossyScale.Y,
            _lossyScale.Z == 0 ? 0 : 1 / _lossyScale.Z);
    }

    private void Refresh()
    {
        if (!_dirty)
            return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
        _inverseDirty = true;
        _worldVersion++;
    }

    private void MarkDirty()
    {
        if (_dirty)
            return;
        _dirty = true;
        _poseWatch?.Enqueue();
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward toward <paramref name="target"/>, keeping up toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = Mathx.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Mathx.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Mathx.Up);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = _localRotation * q;
    }

    /// <summary>Moves toward <paramref name="target"/> by at most <paramref name="maxDistance"/>; true when it arrived.</summary>
    public bool MoveTowards(Vector3 target, float maxDistance)
    {
        var next = Mathx.MoveTowards(Position, target, maxDistance);
        Position = next;
        return next == target;
    }

    /// <summary>Turns toward <paramref name="target"/> by at most <paramref name="maxDegrees"/>.</summary>
    public void RotateTowards(Quaternion target, float maxDegrees) =>
        Rotation = Mathx.RotateTowards(Rotation, target, maxDegrees);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own child.");
        }
        var position = Position;
        var rotation = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
        }
        GameObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
                return child;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    internal void CopyLocalPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    internal void AttachClonedChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }
}
