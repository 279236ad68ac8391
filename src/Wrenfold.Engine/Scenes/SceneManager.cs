using Wrenfold.Engine.Hosting;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder, and the one loaded scene. Loading destroys the previous scene
/// (its components get their disable and destroy callbacks), then builds the new one.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly EngineRuntime _runtime;
    private string? _pendingLoad;

    internal SceneManager(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? Active { get; private set; }

    public IEnumerable<string> Names => _builders.Keys.Order(StringComparer.Ordinal);

    /// <summary>Raised before a loaded scene is destroyed to make way for another, while it is still whole.</summary>
    public event Action<Scene>? Unloading;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Registers <paramref name="build"/> to fill a fresh scene whenever <paramref name="name"/> is loaded.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_builders.TryAdd(name, build))
            throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
    }

    public bool IsRegistered(string name) => name is not null && _builders.ContainsKey(name);

    /// <summary>
    /// Destroys the loaded scene and builds <paramref name="name"/> now. Inside a frame callback use
    /// <see cref="LoadAtEndOfFrame"/>, so the running scene is not torn down under its own callbacks.
    /// </summary>
    public Scene Load(string name)
    {
        var build = BuilderOf(name);
        if (_runtime.Phase != FramePhase.Idle)
            throw new InvalidOperationException(
                $"Scene '{name}' cannot be loaded during a frame; use {nameof(LoadAtEndOfFrame)}.");
        _pendingLoad = null;
        if (Active is { } previous)
        {
            Unloading?.Invoke(previous);
            previous.Unload();
        }
        var scene = new Scene(name, _runtime);
        Active = scene;
        build(scene);
        Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads <paramref name="name"/> after this frame's end-of-frame destruction (now when between frames).</summary>
    public void LoadAtEndOfFrame(string name)
    {
        BuilderOf(name);
        if (_runtime.Phase == FramePhase.Idle)
            Load(name);
        else
            _pendingLoad = name;
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is { } name)
            Load(name);
    }

    internal void UnloadActive()
    {
        _pendingLoad = null;
        Active?.Unload();
        Active = null;
    }

    private Action<Scene> BuilderOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_builders.TryGetValue(name, out var build))
            return build;
        var known = _builders.Count == 0 ? "none" : string.Join(", ", Names);
        throw new ArgumentException($"Unknown scene '{name}'. Registered scenes: {known}.", nameof(name));
    }
}
