using System.Collections;
using System.Numerics;
using Bounceline.Engine.Input;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Randomness;
using Bounceline.Engine.Routines;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;
using Bounceline.Engine.UI;

namespace Bounceline.Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The runtime calls the overridden callbacks only:
/// wake, enable, start (before the first frame), the physics step, every frame, late in the frame,
/// trigger contacts, pause, focus, quitting, disable, destroyed and overlay drawing.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enableCalled;
    internal bool _destroyed;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    internal GameObject? GameObjectOrNull => _gameObject;

    public Runtime Runtime => GameObject.Runtime;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no frame callbacks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            GameObject.Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject is { ActiveInHierarchy: true };

    /// <summary>True once the end of the frame in which it (or its object) was destroyed has passed.</summary>
    public bool IsDestroyed => _destroyed;

    // engine services, for brevity in components
    public EngineClock Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public EngineRandom Random => Runtime.Random;
    public IPreferences Prefs => Runtime.Prefs;
    public PlatformLog Log => Runtime.Log;
    public ScreenInfo Screen => Runtime.Screen;
    public ApplicationInfo Application => Runtime.Application;
    public SceneManager Scenes => Runtime.Scenes;
    public PhysicsWorld Physics => Runtime.Physics;
    public UiSystem Ui => Runtime.Ui;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void ResetLifecycleForClone()
    {
        _awoken = false;
        _started = false;
        _startQueued = false;
        _enableCalled = false;
        _destroyed = false;
        _gameObject = null;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnOverlay(Overlay overlay) { }

    /// <summary>Called on the copy after the runtime cloned this component; fix up private state here.</summary>
    protected virtual void OnCloned(Component original) { }

    // the runtime calls the callbacks through these, so subclasses override them as plain protected members
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnOverlay(Overlay overlay) => OnOverlay(overlay);
    internal void CallOnCloned(Component original) => OnCloned(original);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(routine, this);

    public void StopCoroutine(Routine? routine) => Runtime.Routines.Stop(routine);

    public void StopAllCoroutines() => Runtime.Routines.StopAllOwnedBy(this);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(original, position, rotation, parent);

    public GameObject Instantiate(GameObject original, Vector3 position) =>
        Runtime.Instantiate(original, position, Quaternion.Identity);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component
    {
        var copy = Runtime.Instantiate(original.GameObject, position, rotation);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException("Copy lost its component.");
    }

    public void Destroy(GameObject? target) => Runtime.Destroy(target);

    public void Destroy(Component? target) => Runtime.Destroy(target);

    public void DontDestroyOnLoad(GameObject target) => Runtime.DontDestroyOnLoad(target);

    public T? FindFirstObjectOfType<T>() where T : class => Runtime.FindFirstObjectOfType<T>();

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

public static class ComponentExtensions
{
    /// <summary>False for a missing reference and for a destroyed object or component.</summary>
    public static bool Alive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool Alive(this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;
}
