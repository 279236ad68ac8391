namespace Wrenfold.Engine.Platform;

/// <summary>
/// The running program as the game sees it: command line, data directory, platform kind, screen, focus,
/// and quitting with an exit code. Hosts set the screen and focus; the game only reads them.
/// </summary>
public sealed class Application
{
    private float _screenWidth;
    private float _screenHeight;

    internal Application(IReadOnlyList<string> arguments, string dataDirectory, string configDirectory, bool isMobile,
        int width, int height)
    {
        Arguments = arguments;
        PersistentDataPath = dataDirectory;
        ConfigPath = configDirectory;
        IsMobile = isMobile;
        SetScreen(width, height);
    }

    /// <summary>The command-line arguments, without the program name.</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>The per-user persistent data directory of the application (created on first need).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The per-user settings directory of the application (created on first write).</summary>
    public string ConfigPath { get; }

    /// <summary>True on phones and tablets; false on desktop.</summary>
    public bool IsMobile { get; }

    public int ScreenWidth => (int)_screenWidth;

    public int ScreenHeight => (int)_screenHeight;

    /// <summary>The part of the screen not covered by notches or system bars; the whole screen on desktop.</summary>
    public ScreenRect SafeArea { get; private set; }

    public bool HasFocus { get; internal set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    public bool IsQuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>True when the command line holds <paramref name="option"/> (ordinal comparison).</summary>
    public bool HasArgument(string option) => Arguments.Contains(option, StringComparer.Ordinal);

    /// <summary>The argument after <paramref name="option"/>, or null when the option or its value is absent.</summary>
    public string? ArgumentValue(string option)
    {
        for (var i = 0; i < Arguments.Count - 1; i++)
            if (string.Equals(Arguments[i], option, StringComparison.Ordinal))
                return Arguments[i + 1];
        return null;
    }

    /// <summary>
    /// Set by the game while the pointer drives the camera: the desktop host hides the pointer and lets it move
    /// without stopping at the screen's edge, and puts it back where it was once this is cleared.
    /// </summary>
    public bool CaptureCursor { get; set; }

    /// <summary>The window the game asks for, or null to leave it as the host opened it.</summary>
    public WindowMode? RequestedWindow { get; private set; }

    /// <summary>Goes up with every <see cref="RequestWindow"/>, so a host compares one number per frame.</summary>
    public int WindowRequests { get; private set; }

    /// <summary>Asks the desktop host to apply <paramref name="mode"/> (at once if open, else when it opens); headless hosts ignore it.</summary>
    public void RequestWindow(WindowMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (mode == RequestedWindow)
            return;
        RequestedWindow = mode;
        WindowRequests++;
    }

    /// <summary>Raised with the full path of each screenshot the window saved at the player's request (F12).</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Tells <see cref="ScreenshotSaved"/>'s listeners that the host wrote <paramref name="path"/>.</summary>
    public void ReportScreenshot(string path) => ScreenshotSaved?.Invoke(path);

    /// <summary>Asks the host to end the program with <paramref name="exitCode"/> after this frame. The first request wins.</summary>
    public void Quit(int exitCode = 0)
    {
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Screen size in pixels; the safe area defaults to the whole screen.</summary>
    public void SetScreen(int width, int height, ScreenRect? safeArea = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        _screenWidth = width;
        _screenHeight = height;
        SafeArea = safeArea ?? new ScreenRect(0, 0, width, height);
    }
}
