using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="Scenes.SceneObject"/>. The engine calls the protected callbacks in its
/// frame schedule: <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as the component becomes active-and-enabled or stops being so, <see cref="Start"/>
/// once before its first update, then <see cref="FixedUpdate"/> per physics step, <see cref="Update"/> and
/// <see cref="LateUpdate"/> per frame, and <see cref="OnDestroy"/> when it is destroyed (after being awake).
/// Components are created by <see cref="Scenes.SceneObject.AddComponent{T}"/>, never with <c>new</c> by callers.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool IsAwake;
    internal bool IsStarted;
    internal bool IsEnabledCalled;
    internal bool IsStartQueued;
    internal bool IsDestroyPending;
    internal bool IsDestroyedFlag;
    internal CallbackSet Callbacks;
    internal ComponentSlots Slots;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached; use SceneObject.AddComponent to create components.");

    /// <summary>The placement of this component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene the component lives in; null for components of a template prototype.</summary>
    public Scene? Scene => SceneObject.Scene;

    /// <summary>The engine this component runs in; throws for components of a template prototype.</summary>
    public EngineRuntime Runtime => Scene?.Runtime ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{SceneObject.Name}' is not in a scene.");

    /// <summary>The engine's clock.</summary>
    public Clock Time => Runtime.Time;

    /// <summary>The engine's log.</summary>
    public Log Log => Runtime.Log;

    /// <summary>The devices and action maps.</summary>
    public InputSystem Input => Runtime.Input;

    /// <summary>Disabled components get no start, update or physics-step callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _sceneObject?.Scene?.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyedFlag && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>True once the end-of-frame destruction has removed this component.</summary>
    public bool IsDestroyed => IsDestroyedFlag;

    /// <summary>Removes this component at the end of the current frame.</summary>
    public void Destroy() => SceneObject.DestroyComponent(this);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once, when the component's object is first active in the hierarchy.</summary>
    protected virtual void Awake() { }

    /// <summary>Called when the component becomes active and enabled (after creation, on re-enable or reactivation).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, before the component's first update, in the frame's start phase.</summary>
    protected virtual void Start() { }

    /// <summary>Called once per fixed physics step, before the physics world steps.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called once per frame, after the physics steps and the starts, in no fixed order between components.</summary>
    protected virtual void Update() { }

    /// <summary>Called after every component's <see cref="Update"/> of the frame.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called when the component stops being active and enabled, and before its destruction.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component is destroyed (end of frame, or when its scene is replaced), if it was created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called on active and enabled components when the application gains or loses the focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Called on every created component when the application quits, before the scene is destroyed.</summary>
    protected virtual void OnApplicationQuit() { }

    // The engine calls through these so overrides stay plain 'protected override' in every assembly.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Callbacks = CallbackSets.Of(GetType());
    }

    /// <summary>A field-for-field copy with the engine's bookkeeping reset; used by object copies.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.IsAwake = copy.IsStarted = copy.IsEnabledCalled = copy.IsStartQueued = false;
        copy.IsDestroyPending = copy.IsDestroyedFlag = false;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on '{_sceneObject?.Name}'";
}
