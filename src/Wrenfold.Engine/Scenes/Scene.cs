using System.Numerics;
using Wrenfold.Engine.Hosting;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// A loaded scene: root objects in order and every component's place in the frame schedule.
/// Created by <see cref="SceneManager"/>; objects are made with <see cref="CreateObject"/> or copied
/// from templates with <see cref="Instantiate(Template, Vector3, Quaternion)"/>.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly ComponentList _updaters = new(ComponentSlots.Update);
    private readonly ComponentList _lateUpdaters = new(ComponentSlots.LateUpdate);
    private readonly ComponentList _fixedUpdaters = new(ComponentSlots.FixedUpdate);
    private readonly ComponentList _all = new(ComponentSlots.All);
    private readonly List<Component> _startQueue = [];
    private readonly Queue<object> _destroyQueue = new();
    private bool _unloading;

    internal Scene(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>False once the scene has been unloaded (its objects destroyed).</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The objects without a parent, in creation order (re-parented ones go last).</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Services of this scene (its physics world under <see cref="IPhysicsWorld"/>); disposed when it unloads.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>
    /// Grows whenever a transform of this scene is edited (a move, turn, rescale or re-parenting; descendants
    /// move with it). Moves in other scenes leave it alone, so comparing it with a remembered value tells in
    /// O(1) whether anything here may have moved since (physics skips its sync on it).
    /// </summary>
    public long TransformChangeCount { get; private set; }

    /// <summary>Scene-wide drawing settings: sky, fog, ambient light.</summary>
    public Rendering.RenderSettings RenderSettings { get; } = new();

    /// <summary>Creates an active object, a root of this scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ThrowIfUnloaded();
        if (parent is not null)
        {
            if (!ReferenceEquals(parent.Scene, this))
                throw new InvalidOperationException($"'{parent.Name}' is not in scene '{Name}'.");
            return parent.CreateChild(name);
        }
        var created = new SceneObject(name, this);
        _roots.Add(created);
        return created;
    }

    /// <summary>Copies a template's prototype into this scene as a root at the given world placement.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Instantiate(template.Root, null, position, rotation);

    /// <summary>Copies a template under <paramref name="parent"/> at the given world placement.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent, Vector3 position, Quaternion rotation) =>
        Instantiate(template.Root, parent, position, rotation);

    /// <summary>
    /// Copies <paramref name="original"/> (a prototype or a live object) with its children, components and
    /// their settings. References inside the copied tree are redirected to the copies; others are shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        ThrowIfUnloaded();
        if (parent is not null && !ReferenceEquals(parent.Scene, this))
            throw new InvalidOperationException($"'{parent.Name}' is not in scene '{Name}'.");
        parent?.ThrowIfDestroyed();
        return ObjectCopier.Copy(original, this, parent, position, rotation);
    }

    /// <summary>First object with this name, depth first over the roots in order.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
            if (FindFrom(root, name, includeInactive) is { } found)
                return found;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
            if (root.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
            root.GetComponentsInChildren(results, includeInactive);
    }

    private static SceneObject? FindFrom(SceneObject candidate, string name, bool includeInactive)
    {
        if (candidate.Name == name && (includeInactive || candidate.ActiveInHierarchy))
            return candidate;
        foreach (var child in candidate.Transform.Children)
            if (FindFrom(child.SceneObject, name, includeInactive) is { } found)
                return found;
        return null;
    }

    internal void CountTransformChange() => TransformChangeCount++;

    internal void AddRoot(SceneObject sceneObject) => _roots.Add(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    // ---- lifecycle ------------------------------------------------------------------------------

    internal void ComponentAdded(Component component)
    {
        Register(component);
        if (component.SceneObject.ActiveInHierarchy)
            Activate(component);
    }

    /// <summary>Moves a freshly copied prototype tree into this scene, then wakes it as one piece.</summary>
    internal SceneObject AdoptCopy(SceneObject root, SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        Join(root);
        if (parent is null) _roots.Add(root);
        else root.Transform.SetParentForCreation(parent.Transform);
        root.Transform.SetPositionAndRotation(position, rotation);
        if (root.ActiveSelf && (parent?.ActiveInHierarchy ?? true))
            SetSubtreeActive(root, true);
        return root;
    }

    private void Join(SceneObject sceneObject)
    {
        sceneObject.JoinScene(this);
        foreach (var component in sceneObject.Components)
            Register(component);
        foreach (var child in sceneObject.Transform.Children)
            Join(child.SceneObject);
    }

    private void Register(Component component)
    {
        _all.Add(component);
        if ((component.Callbacks & CallbackSet.Update) != 0) _updaters.Add(component);
        if ((component.Callbacks & CallbackSet.LateUpdate) != 0) _lateUpdaters.Add(component);
        if ((component.Callbacks & CallbackSet.FixedUpdate) != 0) _fixedUpdaters.Add(component);
    }

    internal void RefreshEnabledState(Component component)
    {
        if (component.IsDestroyed || !component.IsAwake || !component.SceneObject.ActiveInHierarchy)
            return;
        if (component.Enabled && !component.IsEnabledCalled) Enable(component);
        else if (!component.Enabled && component.IsEnabledCalled) Disable(component);
    }

    /// <summary>Sets active-in-hierarchy over a subtree, calling awake/enable or disable on the way.</summary>
    internal void SetSubtreeActive(SceneObject root, bool active)
    {
        root.SetActiveInHierarchy(active);
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A callback (say, an awake that hides its own object) turned this object back: that nested change
            // has already set the whole subtree, so going on would wake children under an inactive parent.
            if (root.ActiveInHierarchy != active) return;
            var component = components[i];
            if (component.IsDestroyed) continue;
            if (active) Activate(component);
            else if (component.IsEnabledCalled) Disable(component);
        }
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (root.ActiveInHierarchy != active) return;
            if (child.SceneObject.ActiveSelf && child.SceneObject.ActiveInHierarchy != active)
                SetSubtreeActive(child.SceneObject, active);
        }
    }

    private void Activate(Component component)
    {
        if (!component.IsAwake)
        {
            component.IsAwake = true;
            Guard(component, "Awake", static c => c.CallAwake());
        }
        if (component.Enabled && !component.IsEnabledCalled && component.SceneObject.ActiveInHierarchy
            && !component.IsDestroyed)
            Enable(component);
    }

    private void Enable(Component component)
    {
        component.IsEnabledCalled = true;
        if (!component.IsStarted && !component.IsStartQueued)
        {
            component.IsStartQueued = true;
            _startQueue.Add(component);
        }
        Guard(component, "OnEnable", static c => c.CallOnEnable());
    }

    private void Disable(Component component)
    {
        component.IsEnabledCalled = false;
        Guard(component, "OnDisable", static c => c.CallOnDisable());
    }

    /// <summary>Starts every queued component that is still active and enabled, including ones queued meanwhile.</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var component = _startQueue[i];
            component.IsStartQueued = false;
            if (component.IsStarted || !component.IsActiveAndEnabled)
                continue;
            component.IsStarted = true;
            Guard(component, "Start", static c => c.CallStart());
        }
        _startQueue.Clear();
    }

    internal void RunFixedUpdates() => RunEach(_fixedUpdaters, "FixedUpdate", static c => c.CallFixedUpdate());

    internal void RunUpdates() => RunEach(_updaters, "Update", static c => c.CallUpdate());

    internal void RunLateUpdates() => RunEach(_lateUpdaters, "LateUpdate", static c => c.CallLateUpdate());

    /// <summary>Calls every started, active and enabled component of the list; holes left by destruction are skipped.</summary>
    private void RunEach(ComponentList components, string callback, Action<Component> call)
    {
        var list = components.Items;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component is null || !component.IsStarted || !component.IsActiveAndEnabled) continue;
            try { call(component); }
            catch (Exception exception) { Runtime.ReportCallbackFailure(component, callback, exception); }
        }
    }

    internal void BroadcastFocus(bool hasFocus)
    {
        var list = _all.Items;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { IsActiveAndEnabled: true, IsAwake: true } component)
            {
                try { component.CallOnApplicationFocus(hasFocus); }
                catch (Exception exception) { Runtime.ReportCallbackFailure(component, "OnApplicationFocus", exception); }
            }
    }

    internal void BroadcastQuit()
    {
        var list = _all.Items;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { IsDestroyed: false, IsAwake: true } component)
                Guard(component, "OnApplicationQuit", static c => c.CallOnApplicationQuit());
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void QueueDestroy(object target) => _destroyQueue.Enqueue(target);

    /// <summary>Destroys what was queued this frame, and what those destructions queue in turn.</summary>
    internal void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
            return;
        DrainDestroyQueue();
        Compact();
    }

    /// <summary>Destroys every object of the scene now; used when another scene replaces it.</summary>
    internal void Unload()
    {
        if (!IsLoaded)
            return;
        _unloading = true;
        foreach (var root in _roots.ToArray())
            DestroyObjectNow(root);
        // Destruction callbacks may queue more; nothing outlives the scene.
        DrainDestroyQueue();
        IsLoaded = false;
        Services.DisposeAll(Runtime.ReportServiceFailure);
        _startQueue.Clear();
        _all.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _fixedUpdaters.Clear();
    }

    private void DrainDestroyQueue()
    {
        while (_destroyQueue.TryDequeue(out var target))
        {
            if (target is SceneObject sceneObject) DestroyObjectNow(sceneObject);
            else DestroyComponentNow((Component)target);
        }
    }

    private void DestroyObjectNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
            return;
        if (sceneObject.ActiveInHierarchy)
            SetSubtreeActive(sceneObject, false);
        DestroyComponentsBelow(sceneObject);
        sceneObject.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponentsBelow(SceneObject sceneObject)
    {
        sceneObject.MarkDestroyed();
        foreach (var component in sceneObject.Components.ToArray())
            if (!component.IsDestroyed)
                FinishComponent(component);
        foreach (var child in sceneObject.Transform.Children.ToArray())
            DestroyComponentsBelow(child.SceneObject);
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
            return;
        if (component.IsEnabledCalled)
            Disable(component);
        FinishComponent(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void FinishComponent(Component component)
    {
        if (component.IsAwake)
            Guard(component, "OnDestroy", static c => c.CallOnDestroy());
        component.IsDestroyedFlag = true;
        if (_unloading)
            return;
        _all.MarkRemoved(component);
        if ((component.Callbacks & CallbackSet.Update) != 0) _updaters.MarkRemoved(component);
        if ((component.Callbacks & CallbackSet.LateUpdate) != 0) _lateUpdaters.MarkRemoved(component);
        if ((component.Callbacks & CallbackSet.FixedUpdate) != 0) _fixedUpdaters.MarkRemoved(component);
    }

    private void Compact()
    {
        _all.Compact();
        _updaters.Compact();
        _lateUpdaters.Compact();
        _fixedUpdaters.Compact();
    }

    private void Guard(Component component, string callback, Action<Component> call)
    {
        try { call(component); }
        catch (Exception exception) { Runtime.ReportCallbackFailure(component, callback, exception); }
    }

    private void ThrowIfUnloaded()
    {
        // Objects made while the scene is being torn down (by a destroy callback) would outlive it.
        if (!IsLoaded || _unloading)
            throw new InvalidOperationException($"Scene '{Name}' has been unloaded.");
    }

    public override string ToString() => Name;
}
