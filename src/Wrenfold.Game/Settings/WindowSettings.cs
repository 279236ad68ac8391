using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Settings;

/// <summary>Keeps the desktop window as the display settings say, from before it opens and after every change.</summary>
public static class WindowSettings
{
    /// <summary>Called by the program before it opens the window; tests that draw keep their own window sizes.</summary>
    public static void Follow(EngineRuntime runtime)
    {
        var store = SettingsStore.Of(runtime);
        Request(runtime, store.Current.Display);
        store.Changed += settings => Request(runtime, settings.Display);
    }

    private static void Request(EngineRuntime runtime, DisplaySettings display) =>
        runtime.Application.RequestWindow(new WindowMode(display.Fullscreen, display.WindowWidth, display.WindowHeight,
            display.FrameCap, display.VSync));
}
