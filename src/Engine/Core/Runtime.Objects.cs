/*
 * Runs the life of scene objects and components: creation, waking, enabling, destruction, search,
 * copying and application notices. A new component goes through OnComponentAdded into the callback
 * lists its type needs, then to Activate at once or, inside a batch, to the awake queue that
 * EndBatch drains. Destroy only queues; ProcessDestroys later empties the queues, and CompactLists
 * drops the dead entries from the lists. The flags on each component (_awoken, _enableCalled,
 * _startQueued, _destroyed) keep callbacks paired and from repeating.
 */
using System.Numerics;

namespace Bounceline.Engine.Core;

public sealed partial class Runtime
{
    /// <summary>Makes a live scene object at the origin.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = CreateObjectInternal(name, false);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Makes a template (prefab): an object tree outside the scenes that never wakes or updates.
    /// <see cref="Instantiate"/> copies it, with its components' fields, into the scene.
    /// </summary>
    public GameObject CreateTemplate(string name) => CreateObjectInternal(name, true);

    /// <summary>
    /// Only live objects enter _objects, so searches and scene unloading never meet a template. The
    /// creation counter rises for both kinds.
    /// </summary>
    internal GameObject CreateObjectInternal(string name, bool template)
    {
        var go = new GameObject(this, name, template) { CreationOrder = _nextCreationOrder++ };
        if (!template)
        {
            // While a scene is being built, its index takes precedence over that of the active
            // scene.
            go.SceneBuildIndex = Scenes.BuildingIndex ?? Scenes.ActiveSceneBuildIndex;
            _objects.Add(go);
        }
        return go;
    }

    /// <summary>Wakes of components added inside the batch wait for its end, as a scene or a copy is built whole first.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        // Checked before the decrement, so an unmatched call cannot drive the depth below zero.
        if (_batchDepth == 0)
            throw new InvalidOperationException("EndBatch without BeginBatch.");
        // Only the outermost batch wakes components: with two open, the first EndBatch lowers the
        // depth to 1 and returns.
        if (--_batchDepth > 0)
            return;
        _scratch.Clear();
        _scratch.AddRange(_awakeQueue);
        _awakeQueue.Clear();
        foreach (var c in _scratch)
        {
            // The state may have changed since the component was queued. One whose object is
            // inactive is dropped here and wakes through OnActiveInHierarchyChanged when the
            // object becomes active.
            if (!c._destroyed && c.GameObject.ActiveInHierarchy)
                Activate(c);
        }
        _scratch.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.IsTemplate)
            return;
        // Registration happens even on an inactive object; only the waking depends on the active
        // flag.
        Register(c);
        if (_batchDepth > 0)
            _awakeQueue.Add(c);
        else if (go.ActiveInHierarchy)
            Activate(c);
    }

    private void Register(Component c)
    {
        // The mask depends on the type, so a component enters only the lists of callbacks it has,
        // possibly several. Its entries stay until it is destroyed and CompactLists runs.
        var mask = CallbackMasks.Of(c.GetType());
        if ((mask & CallbackMask.FixedUpdate) != 0)
            _fixedUpdaters.Add(c);
        if ((mask & CallbackMask.Update) != 0)
            _updaters.Add(c);
        if ((mask & CallbackMask.LateUpdate) != 0)
            _lateUpdaters.Add(c);
        if ((mask & CallbackMask.Overlay) != 0)
            _overlayDrawers.Add(c);
        if ((mask & CallbackMask.Notifications) != 0)
            _notified.Add(c);
    }

    /// <summary>Wake (once), enable and queue the start of a component whose object is active.</summary>
    private void Activate(Component c)
    {
        if (!c._awoken)
        {
            // Set before the call, so an activation triggered from within Awake does not run it
            // again.
            c._awoken = true;
            Invoke(c, static x => x.CallAwake());
            // Awake may have destroyed the component or deactivated its object, in which case
            // neither OnEnable nor a start may follow.
            if (c._destroyed || !c.GameObject.ActiveInHierarchy)
                return;
        }
        // The _enableCalled test matters after Awake too, since OnComponentEnabledChanged may
        // already have run OnEnable from there.
        if (c.Enabled && !c._enableCalled && c.GameObject.ActiveInHierarchy)
        {
            c._enableCalled = true;
            Invoke(c, static x => x.CallOnEnable());
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        // Disabling and enabling again before the start has run leaves a single entry in the
        // queue. A disabled component is not queued until it is enabled.
        if (c._started || c._startQueued || !c.Enabled)
            return;
        c._startQueued = true;
        _startQueue.Add(c);
    }

    private void Deactivate(Component c)
    {
        // OnDisable runs only after a matching OnEnable, so a component that was never enabled
        // gets neither.
        if (c._enableCalled)
        {
            c._enableCalled = false;
            Invoke(c, static x => x.CallOnDisable());
        }
    }

    internal void OnActiveInHierarchyChanged(GameObject go, bool active)
    {
        if (go.IsTemplate)
            return;
        var components = go._components;
        // Goes by index and reads the count each time, because a callback may add a component to
        // this same list.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c._destroyed)
                continue;
            if (active)
            {
                if (_batchDepth > 0 && !c._awoken)
                {
                    // OnComponentAdded may already have queued this component in the same batch.
                    if (!_awakeQueue.Contains(c))
                        _awakeQueue.Add(c);
                }
                else
                    Activate(c);
            }
            else
                Deactivate(c);
        }
        // Comes after the OnDisable calls. Activating the object again does not restart these
        // routines here.
        if (!active)
            Routines.StopAllOwnedByObject(go);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before Awake a change needs no action, as Activate reads Enabled when the component
        // wakes.
        if (c.GameObject.IsTemplate || c._destroyed || !c.GameObject.ActiveInHierarchy || !c._awoken)
            return;
        if (c.Enabled)
        {
            c._enableCalled = true;
            Invoke(c, static x => x.CallOnEnable());
            QueueStart(c);
        }
        else
            Deactivate(c);
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.DestroyQueued)
            return;
        if (go.IsTemplate)
            throw new InvalidOperationException($"Template '{go.Name}' cannot be destroyed.");
        // Keeps a second Destroy in the same frame from queueing the object twice. Children are
        // not queued, as DestroyObjectNow takes them along.
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c._destroyed)
            return;
        if (c is Transform t)
        {
            // An object cannot lose its Transform alone, so the whole object goes.
            Destroy(t.GameObject);
            return;
        }
        _componentDestroyQueue.Add(c);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        // UnloadSceneObjects looks at roots only, so the flag must sit there; the whole tree is
        // then kept.
        var root = go.Transform.Root.GameObject;
        root.KeepAlive = true;
    }

    private void ProcessDestroys()
    {
        // destroy callbacks may destroy more; loop until settled
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                _scratch.Clear();
                _scratch.AddRange(_componentDestroyQueue);
                _componentDestroyQueue.Clear();
                foreach (var c in _scratch)
                    DestroyComponentNow(c);
                _scratch.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                // Works on a copy, so objects that a destroy callback queues go into the emptied
                // queue and are taken in the next pass.
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in batch)
                    DestroyObjectNow(go);
            }
        }
    }

    internal void DestroyObjectNow(GameObject go)
    {
        // A child queued together with its parent is already gone when its own turn comes.
        if (go.IsDestroyed)
            return;
        // children first, as their parent still exists while they go
        var children = go.Transform.Children;
        // Counts down, so a child leaving the list shifts no index still to be visited.
        for (var i = children.Count - 1; i >= 0; i--)
            DestroyObjectNow(children[i].GameObject);
        // Read before the flag is cleared, since it decides whether OnDisable is due. On an
        // inactive object that callback ran when it was deactivated.
        var wasActive = go.ActiveInHierarchy;
        go.ForceInactiveForDestroy();
        var components = go._components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is Transform)
                continue;
            if (wasActive)
                Deactivate(c);
            FinishDestroy(c);
        }
        Routines.StopAllOwnedByObject(go);
        Physics.OnDestroyed(go);
        go.Transform.DetachForDestroy();
        // The loop above skips the Transform, which gets no destroy callbacks, so it is marked
        // here.
        go.Transform._destroyed = true;
        go.IsDestroyed = true;
        // The lists still hold the dead entries; CompactLists removes them and resets this flag.
        _anyDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed)
            return;
        Deactivate(c);
        FinishDestroy(c);
        Routines.StopAllOwnedBy(c);
        // Unlike the components of a destroyed object, this one leaves the list, since its object
        // lives on.
        c.GameObject._components.Remove(c);
        _anyDestroyed = true;
    }

    private void FinishDestroy(Component c)
    {
        // OnDestroy goes only to components that had their Awake. The flag is set afterwards, so
        // during the callback GetComponent still finds the component.
        if (c._awoken)
            Invoke(c, static x => x.CallOnDestroy());
        c._destroyed = true;
    }

    private void CompactLists()
    {
        _anyDestroyed = false;
        // RemoveAll keeps the order of the remaining entries, so objects and updaters hold their
        // sequence.
        _objects.RemoveAll(static g => g.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c._destroyed);
        _updaters.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _overlayDrawers.RemoveAll(static c => c._destroyed);
        _notified.RemoveAll(static c => c._destroyed);
        _startQueue.RemoveAll(static c => c._destroyed);
    }

    /// <summary>The first component of the type on an active object in the loaded scenes.</summary>
    public T? FindFirstObjectOfType<T>() where T : class
    {
        // An object queued for destruction is still found until it is really destroyed.
        foreach (var go in _objects)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed)
                continue;
            var found = go.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Adds to the list without clearing it, and takes every matching component of each active
    /// object.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.ActiveInHierarchy && !go.IsDestroyed)
                go.GetComponents(results);
        }
    }

    public GameObject? FindObject(string name)
    {
        foreach (var go in _objects)
        {
            if (go.ActiveInHierarchy && !go.IsDestroyed && go.Name == name)
                return go;
        }
        return null;
    }

    /// <summary>Copies an object tree (a template or a live object) into the scene at a pose.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Holds Awake back until the copy has its parent and pose. Inside an outer batch it waits
        // for that one to end.
        BeginBatch();
        try
        {
            var copy = ObjectCloner.Clone(this, original);
            if (parent is not null)
                copy.Transform.SetParent(parent, false);
            // Set after the parenting, so that attaching to the parent cannot change the requested
            // pose.
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            return copy;
        }
        finally
        {
            // Runs on an exception too; a depth left above zero would hold back all later wakes.
            EndBatch();
        }
    }

    /// <summary>Sends the paused notification to every component.</summary>
    public void NotifyPause(bool paused)
    {
        Application.IsPaused = paused;
        Notify(c => c.CallOnApplicationPause(paused));
        // Saved after the callbacks, so preferences they write are included.
        if (paused)
            Prefs.Save();
    }

    public void NotifyFocus(bool focused)
    {
        Application.IsFocused = focused;
        Notify(c => c.CallOnApplicationFocus(focused));
    }

    /// <summary>Sends the quitting notification once, then saves the preferences and flushes the log.</summary>
    public void NotifyQuit()
    {
        if (_quitting)
            return;
        // Set before the callbacks, so a quit raised from one of them returns at once.
        _quitting = true;
        Application.IsQuitting = true;
        Notify(static c => c.CallOnApplicationQuit());
        Prefs.Save();
        Log.Flush();
    }

    private void Notify(Action<Component> callback)
    {
        using var scope = EnterMainThread();
        _scratch.Clear();
        // Walks a copy, because a callback may add components and so change _notified.
        _scratch.AddRange(_notified);
        foreach (var c in _scratch)
        {
            // Enabled is not tested: a disabled component on an active object is notified as well.
            if (c._awoken && !c._destroyed && c.GameObject.ActiveInHierarchy)
                Invoke(c, callback);
        }
        _scratch.Clear();
    }

    internal void UnloadSceneObjects()
    {
        // Roots are collected first, as destroy callbacks may create objects and change _objects
        // during the walk. Objects made that way are not in this list and survive the unload.
        var doomed = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (!go.IsDestroyed && go.Transform.Parent is null && !go.KeepAlive)
                doomed.Add(go);
        }
        foreach (var go in doomed)
            DestroyObjectNow(go);
        // Drops queued objects that went with their scene; a queued object in a kept tree stays
        // for ProcessDestroys.
        _destroyQueue.RemoveAll(static g => g.IsDestroyed);
        CompactLists();
    }
}
