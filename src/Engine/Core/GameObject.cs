/*
 * Holds one node of the scene tree: its components, its layer and two active flags, one set by the
 * caller and one derived from the ancestors. SetActive and OnParentChanged recompute the derived
 * flag down the tree and report each change to Runtime, which runs the components' callbacks.
 * AddComponent attaches a component and registers it, while the members used for cloning fill a
 * copy without callbacks and leave registration to ObjectCloner. The component searches read the
 * live list, and those that go down the tree also prune by the derived flag.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Bounceline.Engine.Core;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// The constructor puts the Transform first and the others follow in the order added. Runtime
    /// removes a component destroyed on its own, but the components of a destroyed object stay
    /// listed with _destroyed set.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal GameObject(Runtime runtime, string name, bool isTemplate)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // A new object has no parent and is active itself, so the derived flag can be set here
        // without a callback.
        _activeInHierarchy = !isTemplate;
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>A template (prefab) lives outside the scenes: it never wakes or updates; copies of it do.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Kept alive across scene loads (set on the root).</summary>
    public bool KeepAlive { get; internal set; }

    /// <summary>Build index of the scene that made it; -1 for objects made outside a scene build.</summary>
    public int SceneBuildIndex { get; internal set; } = -1;

    internal long CreationOrder { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (_layer == value)
                return;
            _layer = value;
            Runtime.Physics.OnLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        // Under an inactive parent, SetActive(true) makes _activeSelf true but this stays false,
        // so no callback runs until the parent is activated.
        var now = !IsTemplate && !IsDestroyed && _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        // Children read only this flag of their parent, so an unchanged value ends the descent.
        if (now == _activeInHierarchy)
            return;
        // Stored before the callbacks, so that they and the children below see the new value.
        _activeInHierarchy = now;
        Runtime.OnActiveInHierarchyChanged(this, now);
        // by index: an enumerator through the read-only list is allocated on every call
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Runtime is not told, as DestroyObjectNow has saved the old value and disables the components
    /// itself.
    /// </summary>
    internal void ForceInactiveForDestroy() => _activeInHierarchy = false;

    /// <summary>Sets the active flags of a fresh copy before any of its components is registered.</summary>
    internal void InitActiveForClone(bool activeSelf)
    {
        _activeSelf = activeSelf;
        // The parent must be attached and have its own flag set by now; CloneTree copies parents
        // before children for this.
        var parent = Transform.Parent;
        _activeInHierarchy = activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
    }

    /// <summary>
    /// Skips the range check and the physics notice: the cloner passes a layer that the source
    /// already holds, before the copy gets its other components.
    /// </summary>
    internal void SetLayerSilently(int layer) => _layer = layer;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponentInstance(component);
        return component;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(component);
        return component;
    }

    private void AddComponentInstance(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        // On an active object outside a batch, Awake runs inside this call, so fields the caller
        // sets after AddComponent returns come too late for it.
        Runtime.OnComponentAdded(component);
    }

    /// <summary>
    /// Does not tell Runtime; ObjectCloner.Clone does so once the references of all the copies are
    /// fixed.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed)
                results.Add(t);
        }
    }

    /// <summary>First component of the type on this object or its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        // Templates are exempt because their derived flag is never true.
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
            return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores the active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Makes a child object under this one at the given local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        // Passing IsTemplate on keeps a template's whole tree out of the scene.
        var child = Runtime.CreateObjectInternal(name, IsTemplate);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Name;
}
