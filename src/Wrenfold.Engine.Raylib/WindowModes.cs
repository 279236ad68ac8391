using Wrenfold.Engine.Platform;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Wrenfold.Engine.Raylib;

/// <summary>Brings the open window to the mode the game asks for, changing only what differs (the host keeps the frame cap).</summary>
internal static class WindowModes
{
    /// <summary>Window flags to open with: vertical sync is asked for before the window exists.</summary>
    public static ConfigFlags OpeningFlags(WindowMode? mode) => mode is { VSync: true } ? ConfigFlags.VSyncHint : 0;

    public static void Apply(WindowMode mode, WindowMode? previous)
    {
        // Full screen is the borderless kind: no video mode switch, and leaving it restores the window.
        var fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode.Fullscreen != fullscreen)
            ToggleBorderlessWindowed();
        if (!mode.Fullscreen && (previous is null || previous.Width != mode.Width || previous.Height != mode.Height
                                 || previous.Fullscreen))
            SetWindowSize(mode.Width, mode.Height);
        if (previous is null || previous.VSync != mode.VSync)
        {
            if (mode.VSync)
                SetWindowState(ConfigFlags.VSyncHint);
            else
                ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
