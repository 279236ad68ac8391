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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// True when the display is served by Xvfb: drawing is then software-rendered and multisampling only costs
    /// time. Looks for an Xvfb process serving the display number in DISPLAY.
    /// </summary>
    public static bool IsVirtual()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !display.StartsWith(':'))
            return false;
        var number = display.Split('.')[0];
        try
        {
            foreach (var process in Directory.EnumerateDirectories("/proc"))
            {
                if (!char.IsAsciiDigit(Path.GetFileName(process)[0]))
                    continue;
                string commandLine;
                try { commandLine = File.ReadAllText(Path.Combine(process, "cmdline")); }
                catch (IOException) { continue; }
                catch (UnauthorizedAccessException) { continue; }
                var words = commandLine.Split('\0');
                if (Path.GetFileName(words[0]) == "Xvfb" && words.Contains(number))
                    return true;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }
}
