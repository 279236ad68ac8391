namespace Wrenfold.Engine.Raylib;

/// <summary>What the process can tell about its display before opening a window.</summary>
internal static class Display
{
    public const string Advice = "No display is available to open the Wrenfold window; run with -wrenfold-headless, "
                                 + "or under a virtual screen (xvfb-run).";

    /// <summary>On Linux a window needs an X11 display (Wayland desktops provide one through XWayland).</summary>
    public static bool IsAvailable() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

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
