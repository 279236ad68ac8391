using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Game.Tests.Scripting;

/// <summary>
/// A headless game scene read as a script: <see cref="Step"/> acts between frames and runs one,
/// <see cref="Frames"/> and <see cref="Seconds"/> let time pass, <see cref="Until"/> waits for a condition.
/// Frames are 1/60 s unless told otherwise, so runs repeat exactly.
/// </summary>
internal sealed class SceneScript : IDisposable
{
    private SceneScript(string? sceneName, EngineOptions? options)
    {
        Host = new TestHost(GameScenes.Register, options);
        GameResources.Register(Host.Runtime.Resources);
        Scene = sceneName is null ? Host.LoadEmpty() : Host.Load(sceneName);
    }

    public TestHost Host { get; }

    public Scene Scene { get; }

    public InputSystem Input => Host.Input;

    /// <summary>
    /// The game's scene of that name, built by its real builder (the single-player scene by default), with the
    /// game's resources registered as the program does, and optionally a command line or other settings.
    /// </summary>
    public static SceneScript Load(string sceneName = GameScenes.Prototype, EngineOptions? options = null) => new(sceneName, options);

    /// <summary>An empty scene, for components set up by the test.</summary>
    public static SceneScript Empty() => new(null, null);

    public SceneScript Step(Action action)
    {
        Host.Step(action);
        return this;
    }

    public SceneScript Frames(int count, float? deltaTime = null)
    {
        Host.Frames(count, deltaTime);
        return this;
    }

    public SceneScript Seconds(float seconds)
    {
        Host.Seconds(seconds);
        return this;
    }

    /// <summary>Frames until <paramref name="condition"/> holds; fails the test naming <paramref name="description"/> if it never does.</summary>
    public int Until(string description, Func<bool> condition, int maxFrames = 600) =>
        Host.Until(condition, maxFrames, description);

    /// <summary>The first component of that type in the scene; fails the test when there is none.</summary>
    public T Find<T>() where T : class =>
        Scene.FindComponent<T>() ?? throw new Xunit.Sdk.XunitException($"The scene holds no {typeof(T).Name}.");

    /// <summary>A new root object with a <see cref="ScriptedCommandSource"/>.</summary>
    public ScriptedCommandSource AddCommands(string name = "Commandes") =>
        Scene.CreateObject(name).AddComponent<ScriptedCommandSource>();

    public IEnumerable<LogEntry> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void AssertNoErrors() => Assert.Empty(Errors);

    public void Dispose() => Host.Dispose();
}
