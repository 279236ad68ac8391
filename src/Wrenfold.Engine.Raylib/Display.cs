using System.Runtime.InteropServices;

namespace Wrenfold.Engine.Raylib;

/// <summary>What the process can tell about its display before opening a window.</summary>
internal static partial class Display
{
    public const string Advice = "No display is available to open the Wrenfold window; run with -wrenfold-headless, "
                                 + "or under a virtual screen (xvfb-run).";

    /// <summary>
    /// On Linux a window needs an X11 display (Wayland desktops provide one through XWayland). The display is
    /// opened and closed once here: the window library crashes the process when it cannot open it itself.
    /// </summary>
    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return false;
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when drawing is likely software-rendered on a virtual screen, where multisampling only costs time:
    /// under <c>xvfb-run</c> (its authority file lives in a folder named after it) or with Mesa's software switch.
    /// </summary>
    public static bool IsVirtual() =>
        (Environment.GetEnvironmentVariable("XAUTHORITY")?.Contains("xvfb-run", StringComparison.Ordinal) ?? false)
        || Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
