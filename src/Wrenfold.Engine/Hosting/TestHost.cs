using System.Diagnostics;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Hosting;

/// <summary>
/// A headless engine stepped by tests with chosen frame times: nothing is drawn, real time advances with the
/// steps and background work is settled at the end of every frame, so runs repeat exactly. Scripts read as steps: <see cref="Step"/>, <see cref="Frames"/>,
/// <see cref="Until"/>. Owns a fresh data directory unless one is given, and deletes it on dispose.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly string? _ownedDataDirectory;
    private double _realTime;

    /// <param name="registerScenes">Registers the scenes the test loads (for example the game's scene builders).</param>
    /// <param name="options">Arguments, a data directory to keep, or other settings; logging goes to memory only.</param>
    public TestHost(Action<SceneManager>? registerScenes = null, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var dataDirectory = options.DataDirectory;
        if (dataDirectory is null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "wrenfold-test-" + Guid.NewGuid().ToString("N"));
            _ownedDataDirectory = dataDirectory;
        }
        Runtime = new EngineRuntime(options with
        {
            DataDirectory = dataDirectory,
            LogToConsole = false,
            LogToFile = false,
            RealTime = () => _realTime,
            SettleBackgroundWork = options.SettleBackgroundWork ?? true,
        });
        Runtime.Log.AddSink(Log);
        registerScenes?.Invoke(Runtime.Scenes);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Everything logged so far.</summary>
    public MemoryLogSink Log { get; } = new();

    /// <summary>Frame time used when a step names none; 60 frames a second by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The loaded scene; throws before the first load.</summary>
    public Scene Scene => Runtime.ActiveScene ?? throw new InvalidOperationException("No scene is loaded; call Load first.");

    public Input.InputSystem Input => Runtime.Input;

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    public Scene Load(string name) => Runtime.Scenes.Load(name);

    /// <summary>Creates an empty scene called <paramref name="name"/> (registered on first use) and loads it.</summary>
    public Scene LoadEmpty(string name = "Test")
    {
        if (!Runtime.Scenes.IsRegistered(name))
            Runtime.Scenes.Register(name, static _ => { });
        return Runtime.Scenes.Load(name);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (<see cref="FrameTime"/> when null).</summary>
    public void Frame(float? deltaTime = null)
    {
        var dt = deltaTime ?? FrameTime;
        _realTime += dt;
        FrameCount++;
        var start = Stopwatch.GetTimestamp();
        Runtime.RunFrame(dt);
        Runtime.FrameTimes.Record(dt, (float)Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    public void Frames(int count, float? deltaTime = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
            Frame(deltaTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void Seconds(float seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-4);
        Frames(Math.Max(frames, 0));
    }

    /// <summary>Does <paramref name="action"/> between frames, then runs one frame so its effect is seen.</summary>
    public void Step(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action();
        Frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns the frames
    /// it took; throws <see cref="TimeoutException"/> naming <paramref name="description"/> after
    /// <paramref name="maxFrames"/> frames.
    /// </summary>
    public int Until(Func<bool> condition, int maxFrames = 600, string? description = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
                return frames;
            if (frames < maxFrames)
                Frame();
        }
        throw new TimeoutException($"Condition '{description ?? "unnamed"}' did not hold within {maxFrames} frames.");
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (_ownedDataDirectory is not null && Directory.Exists(_ownedDataDirectory))
        {
            try { Directory.Delete(_ownedDataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
