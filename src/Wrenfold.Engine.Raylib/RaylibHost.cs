using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The desktop host: opens the resizable window, then per frame reads the devices into the engine, runs the
/// engine's frame, draws the scene and the overlay passes. F12 saves a screenshot in the data directory.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly RaylibHostOptions _options;
    private readonly List<IOverlayPass> _overlays = [];
    private SceneRenderer? _renderer;
    private NativeCaptureFolder? _nativeCaptures;
    private readonly FramePacer _pacer = new();
    private bool _open;
    private readonly CursorCapture _cursor = new();
    private int _windowRequests;
    private Platform.WindowMode? _applied;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when no window can be had.</summary>
    public RaylibHost(EngineRuntime runtime, RaylibHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _options = options ?? new RaylibHostOptions();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var requested = runtime.Application.RequestedWindow;
        var flags = ConfigFlags.ResizableWindow | WindowModes.OpeningFlags(requested);
        if (_options.Multisampling ?? !Display.IsVirtual())
            flags |= ConfigFlags.Msaa4xHint;
        NativeWindow.Open(requested?.Width ?? _options.Width, requested?.Height ?? _options.Height, _options.Title, flags);
        _open = true;
        if (!MouseButtonCapture.TryInstall(out var capture))
            runtime.Log.Warning($"Quick clicks may be lost: the mouse button callback could not be chained ({capture}).");
        _nativeCaptures = NativeCaptureFolder.Redirect();
        // Escape belongs to the game (leaving build mode), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        // The host holds the frame cap itself, so that the native library never waits inside the swap.
        SetTargetFPS(0);
        _pacer.TargetFrameRate = _options.TargetFrameRate;
        ApplyRequestedWindow(null);
        try
        {
            _renderer = new SceneRenderer(_options.SunShadows);
        }
        catch
        {
            Dispose();
            throw;
        }
        runtime.Application.SetScreen(GetScreenWidth(), GetScreenHeight());
        AddOverlay(new FrameTimeOverlay());
        InstallOverlays();
    }

    /// <summary>Screen-space passes drawn after the scene, in ascending order.</summary>
    public void AddOverlay(IOverlayPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _overlays.Add(pass);
        _overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Renderers drawn in the last frame.</summary>
    public int DrawnRenderers => _renderer?.DrawnRenderers ?? 0;

    /// <summary>Runs frames until the window closes or the application quits, then shuts the engine down.</summary>
    /// <returns>The application's exit code.</returns>
    public int Run()
    {
        try
        {
            while (!_runtime.Application.IsQuitRequested)
                RunFrame();
        }
        finally
        {
            _runtime.Shutdown();
            Dispose();
        }
        return _runtime.Application.ExitCode;
    }

    /// <summary>One frame: devices, the engine's frame, drawing, screenshots.</summary>
    public void RunFrame()
    {
        if (WindowShouldClose())
        {
            _runtime.Application.Quit(0);
            return;
        }
        _pacer.BeginFrame();
        if (_runtime.Application.WindowRequests != _windowRequests)
            ApplyRequestedWindow(_applied);
        _runtime.SetFocus(IsWindowFocused());
        _runtime.Application.SetScreen(GetScreenWidth(), GetScreenHeight());
        DevicePoller.Poll(_runtime.Input);
        _runtime.RunFrame(_pacer.LastFrameSeconds);
        _cursor.Update(_runtime.Application.CaptureCursor, IsWindowFocused());

        BeginDrawing();
        _renderer!.Draw(_runtime.ActiveScene, GetScreenWidth(), GetScreenHeight());
        foreach (var pass in _overlays)
        {
            try { pass.Draw(_runtime); }
            catch (Exception exception) { _runtime.Log.Error($"Overlay {pass.GetType().Name} failed: {exception}"); }
        }
        // Ending the drawing swaps the buffers, where a software renderer does its drawing: part of the work.
        EndDrawing();
        var work = _pacer.WorkSeconds;
        _pacer.WaitForFrameEnd();
        _runtime.FrameTimes.Record(_pacer.FrameSeconds, work);

        if (_runtime.Input.Keyboard.WasPressedThisFrame(Key.F12))
        {
            _nativeCaptures?.Clear();
            var shot = Path.Combine(_runtime.Application.PersistentDataPath, "Screenshots", $"wrenfold-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreenshot(shot))
                _runtime.Application.ReportScreenshot(Path.GetFullPath(shot));
        }
        if (_options.ScreenshotPath is { } path && _runtime.Time.UnscaledTime >= _options.ScreenshotAfterSeconds)
        {
            var saved = SaveScreenshot(path);
            _runtime.Application.Quit(saved ? 0 : 1);
        }
    }

    /// <summary>Writes what was last drawn to a PNG file; logs and returns false when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = LoadImageFromScreen();
            var written = ExportImage(image, full);
            UnloadImage(image);
            if (!written)
            {
                _runtime.Log.Error($"Could not write the screenshot {full}.");
                return false;
            }
            _runtime.Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _runtime.Log.Error($"Could not write the screenshot {path}: {exception.Message}");
            return false;
        }
    }

    private void ApplyRequestedWindow(Platform.WindowMode? previous)
    {
        _windowRequests = _runtime.Application.WindowRequests;
        if (_runtime.Application.RequestedWindow is not { } mode)
            return;
        // Opened at that size already: only what differs from the opening state changes.
        WindowModes.Apply(mode, previous ?? mode with { Fullscreen = false });
        _pacer.TargetFrameRate = mode.FrameCap;
        _applied = mode;
    }

    /// <summary>The interface toolkit adds its overlay pass here.</summary>
    partial void InstallOverlays();

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _nativeCaptures?.Dispose();
        _nativeCaptures = null;
        if (_open)
        {
            _cursor.Update(wanted: false, focused: true);
            MouseButtonCapture.Uninstall();
            CloseWindow();
            _open = false;
        }
    }
}
