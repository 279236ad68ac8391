namespace Wrenfold.Engine.Scenes;

/// <summary>
/// A named object in a scene's hierarchy: a layer (0–31), an active flag, a <see cref="Transform"/> and
/// components added at run time. Objects without a scene are template prototypes: they hold components
/// and settings but get no callbacks until copied into a scene.
/// </summary>
public sealed class SceneObject
{
    public const int LayerCount = 32;

    private readonly List<Component> _components = [];
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(string name, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        Scene = scene;
        Transform = new Transform(this);
        _activeInHierarchy = scene is not null;
    }

    /// <summary>Creates a detached prototype object (for templates); it joins no scene.</summary>
    public static SceneObject CreatePrototype(string name) => new(name, null);

    /// <summary>The object's name (not unique; lookups take the first match).</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The scene this object is in; null for a template prototype.</summary>
    public Scene? Scene { get; private set; }

    public Transform Transform { get; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, LayerCount);
            _layer = value;
        }
    }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active, in a live scene. Prototypes are never active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool IsDestroyPending { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Deactivation and reactivation take effect at once, cascading to the children.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        ThrowIfDestroyed();
        var was = _activeInHierarchy;
        _activeSelf = active;
        HierarchyChanged(was);
    }

    /// <summary>Creates a child object, active, at the parent's placement.</summary>
    public SceneObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new SceneObject(name, Scene);
        child.Transform.SetParentForCreation(Transform);
        child._activeInHierarchy = _activeInHierarchy;
        return child;
    }

    /// <summary>Adds a new component; it is awoken (and enabled) at once when this object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// Adds a new component after <paramref name="configure"/> has set its references and settings, so its
    /// creation callback already sees them.
    /// </summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(configure);
        ThrowIfDestroyed();
        var component = new T();
        configure(component);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        ThrowIfDestroyed();
        component.Attach(this);
        _components.Add(component);
        Scene?.ComponentAdded(component);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
    }

    /// <summary>This object first, then its ancestors; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
                if (t.SceneObject.GetComponent<T>() is { } found)
                    return found;
        return null;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
            return null;
        if (GetComponent<T>() is { } found)
            return found;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } inChild)
                return inChild;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Finds a descendant by name (depth first), inactive ones included.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name)
                return child.SceneObject;
            if (child.SceneObject.FindChild(name) is { } deeper)
                return deeper;
        }
        return null;
    }

    /// <summary>
    /// Destroys this object and its children at the end of the current frame; until then it stays
    /// in the scene as it is. A prototype is detached at once.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
            return;
        if (Scene is null)
        {
            Transform.DetachFromParentForDestroy();
            IsDestroyed = true;
            return;
        }
        IsDestroyPending = true;
        Scene.QueueDestroy(this);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component.IsDestroyPending)
            return;
        if (Scene is null)
        {
            _components.Remove(component);
            component.IsDestroyedFlag = true;
            return;
        }
        component.IsDestroyPending = true;
        Scene.QueueDestroy(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Recomputes active-in-hierarchy for this subtree after a flag or parent change.</summary>
    internal void HierarchyChanged(bool wasActive)
    {
        var parentActive = Parent?.ActiveInHierarchy ?? true;
        var now = Scene is not null && !IsDestroyed && _activeSelf && parentActive;
        if (now == wasActive)
            return;
        Scene!.SetSubtreeActive(this, now);
    }

    internal void JoinScene(Scene scene) => Scene = scene;

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal void SetActiveSelfForCopy(bool value) => _activeSelf = value;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
    }

    public override string ToString() => Name;
}
