using System.Runtime.InteropServices;

namespace Wrenfold.Engine.Raylib;

/// <summary>What the process can tell about its display before opening a window.</summary>
internal static partial class Display
{
    /// <summary>
    /// Connects to the X11 display (Wayland desktops provide one through XWayland); null on other systems.
    /// The connection is held while the window opens: an X server with no client left resets itself, and a
    /// connection that arrives during the reset is refused, which on a busy machine is the window's own.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">When the display cannot be reached.</exception>
    public static IDisposable? Connect()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new DisplayUnavailableException("DISPLAY is not set", retryable: false);
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new DisplayUnavailableException("the X11 library (libX11.so.6) is not installed", retryable: false);
        }
        if (display == IntPtr.Zero)
            throw new DisplayUnavailableException($"X11: Failed to open display {name}", retryable: true);
        return new Connection(display);
    }

    /// <summary>
    /// True when drawing is likely software-rendered on a virtual screen, where multisampling only costs time:
    /// under <c>xvfb-run</c> (its authority file lives in a folder named after it) or with Mesa's software switch.
    /// </summary>
    public static bool IsVirtual() =>
        (Environment.GetEnvironmentVariable("XAUTHORITY")?.Contains("xvfb-run", StringComparison.Ordinal) ?? false)
        || Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
                _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
