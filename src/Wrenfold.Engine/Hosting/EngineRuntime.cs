using Wrenfold.Engine.Input;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Hosting;

/// <summary>
/// One running engine: clock, log, input, application, resources, services and scenes, and the frame loop.
/// Hosts feed the devices, then call <see cref="RunFrame"/> once per frame and draw afterwards.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // Replaced on every change, never edited in place, so a poller may add or remove pollers (a connection
    // callback starting another session) while the frame goes through them, without a copy per frame.
    private IEventPoller[] _pollers = [];

    /// <summary>How many processes sharing one data directory get a log file of their own.</summary>
    public const int LogFileSlots = 8;
    private readonly FileLogSink? _fileLog;
    private readonly bool _settleBackgroundWork;
    private readonly ManualResetEventSlim _wake = new();
    private bool _shutDown;

    /// <summary>Sets up an engine with no scene loaded; register scenes on <see cref="Scenes"/>, then load one.</summary>
    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Clock(options.RealTime);
        Log = new Log();
        if (options.LogToConsole)
            Log.AddSink(new ConsoleLogSink());
        var dataDirectory = options.DataDirectory ?? DataDirectory.Resolve();
        var configDirectory = options.ConfigDirectory
                              ?? (options.DataDirectory is null ? ConfigDirectory.Resolve() : Path.Combine(dataDirectory, "config"));
        Application = new Application(options.Arguments, dataDirectory, configDirectory, options.IsMobile,
            options.ScreenWidth, options.ScreenHeight);
        if (options.LogToFile)
            _fileLog = OpenFileLog(dataDirectory);
        Input = new InputSystem();
        FrameTimes = new FrameTimes(Log) { LogInterval = options.FrameLogInterval };
        Resources = new ResourceRegistry();
        Services = new ServiceRegistry();
        Scenes = new SceneManager(this);
        _settleBackgroundWork = options.SettleBackgroundWork ?? false;
    }

    /// <summary>Game, unscaled, real and fixed time.</summary>
    public Clock Time { get; }

    /// <summary>The log: console, the log file, and any sink added (tests add a memory sink).</summary>
    public Log Log { get; }

    /// <summary>Devices and action maps, updated at the start of every frame.</summary>
    public InputSystem Input { get; }

    /// <summary>Frame rate and frame and work times of the last second, recorded by the host every frame.</summary>
    public FrameTimes FrameTimes { get; }

    /// <summary>Command line, data directory, platform, screen, focus and quitting.</summary>
    public Application Application { get; }

    /// <summary>Resources loaded by name.</summary>
    public ResourceRegistry Resources { get; }

    /// <summary>Services that live as long as the runtime (the networking manager, the interface documents).</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Work run off the main thread, its completions delivered early in each frame.</summary>
    public BackgroundWork Background { get; } = new();

    /// <summary>The scenes registered by name and the loaded one.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? ActiveScene => Scenes.Active;

    /// <summary>Where the current frame is in its schedule; <see cref="FramePhase.Idle"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>The log file in the data directory, when one could be opened.</summary>
    public string? LogFilePath => _fileLog?.Path;

    /// <summary>Adds <paramref name="poller"/> to the ones polled every frame (once, however often it is added).</summary>
    public void AddEventPoller(IEventPoller poller)
    {
        ArgumentNullException.ThrowIfNull(poller);
        if (Array.IndexOf(_pollers, poller) < 0)
            _pollers = [.. _pollers, poller];
    }

    public void RemoveEventPoller(IEventPoller poller)
    {
        var index = Array.IndexOf(_pollers, poller);
        if (index >= 0)
            _pollers = [.. _pollers[..index], .. _pollers[(index + 1)..]];
    }

    /// <summary>
    /// Runs one frame: input, event polling, the due physics steps (each: physics-step callbacks, then the
    /// physics world), starts, updates, late updates, end-of-frame destruction, then a scene load asked for
    /// during the frame. <paramref name="unscaledDeltaTime"/> is the real time since the previous frame.
    /// </summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (Phase != FramePhase.Idle)
            throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        ObjectDisposedException.ThrowIf(_shutDown, this);
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            Input.BeginFrame();

            Phase = FramePhase.EventPolling;
            PollEvents();
            Background.Deliver();

            if (Scenes.Active is { } scene)
            {
                Phase = FramePhase.PhysicsStep;
                while (Time.TryBeginFixedStep())
                {
                    try
                    {
                        scene.RunFixedUpdates();
                        StepPhysics(scene);
                    }
                    finally
                    {
                        Time.EndFixedStep();
                    }
                }
                Phase = FramePhase.Start;
                scene.RunStarts();
                Phase = FramePhase.Update;
                scene.RunUpdates();
                Phase = FramePhase.LateUpdate;
                scene.RunLateUpdates();
                Phase = FramePhase.Destruction;
                scene.ProcessDestroyQueue();
            }
            if (_settleBackgroundWork)
                Background.Settle();
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
        Scenes.ApplyPendingLoad();
    }

    /// <summary>
    /// Asks the host to deliver outside events now rather than at the next frame (a datagram came in, a
    /// save finished on its thread). Safe from any thread; hosts that do not wait for it poll every frame anyway.
    /// </summary>
    public void Wake() => _wake.Set();

    /// <summary>Waits up to <paramref name="timeout"/> for <see cref="Wake"/>; true when woken (the signal is then used up).</summary>
    public bool WaitForWake(TimeSpan timeout)
    {
        if (!_wake.Wait(timeout))
            return false;
        _wake.Reset();
        return true;
    }

    /// <summary>
    /// Between frames, delivers what the event pollers hold (network messages, their callbacks) on this
    /// thread, as the event-polling phase of a frame does; nothing else of a frame runs.
    /// </summary>
    public void RunEvents()
    {
        if (Phase != FramePhase.Idle)
            throw new InvalidOperationException("Events are delivered between frames, or by the frame itself.");
        ObjectDisposedException.ThrowIf(_shutDown, this);
        try
        {
            Phase = FramePhase.EventPolling;
            PollEvents();
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }

    /// <summary>Tells the scene that the application gained or lost the focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (Application.HasFocus == hasFocus)
            return;
        Application.HasFocus = hasFocus;
        Scenes.Active?.BroadcastFocus(hasFocus);
    }

    /// <summary>
    /// Ends the program in order: quit callbacks, then the scene's destruction, then background work, then runtime services, then the
    /// log file. Called by hosts once; safe to call again.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        Scenes.Active?.BroadcastQuit();
        Scenes.UnloadActive();
        // A save still being written finishes before the process ends.
        Background.Settle();
        Services.DisposeAll(ReportServiceFailure);
        Log.Info($"Exit code {Application.ExitCode}.");
        if (_fileLog is not null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
    }

    public void Dispose() => Shutdown();

    internal void ReportCallbackFailure(Component component, string callback, Exception exception) =>
        Log.Error($"{callback} of {component.GetType().Name} on '{component.SceneObject.Name}' failed: {exception}",
            component);

    internal void ReportServiceFailure(object service, Exception exception) =>
        Log.Error($"Disposing {service.GetType().Name} failed: {exception}");

    private void PollEvents()
    {
        foreach (var poller in _pollers)
        {
            try { poller.PollEvents(); }
            catch (Exception exception) { Log.Error($"Event polling of {poller.GetType().Name} failed: {exception}"); }
        }
    }

    private void StepPhysics(Scene scene)
    {
        if (!scene.Services.TryGet<IPhysicsWorld>(out var world))
            return;
        try { world.Step(Time.FixedDeltaTime); }
        catch (Exception exception) { Log.Error($"Physics step failed: {exception}"); }
    }

    private FileLogSink? OpenFileLog(string dataDirectory)
    {
        // Several processes (a server and its clients) may share one data directory: each takes the first
        // free of a few fixed names, so running them again and again reuses those files instead of piling up new ones.
        for (var slot = 1; slot <= LogFileSlots; slot++)
        {
            var name = slot == 1 ? "wrenfold.log" : $"wrenfold-{slot}.log";
            try
            {
                var sink = new FileLogSink(Path.Combine(dataDirectory, name));
                Log.AddSink(sink);
                return sink;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                if (slot == LogFileSlots)
                    Log.Warning($"Cannot write a log file in {dataDirectory}: {exception.Message}");
            }
        }
        return null;
    }
}
