using System.Reflection;
using System.Runtime.InteropServices;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Raylib;
using Wrenfold.Multiplayer;
using Wrenfold.Settings;

namespace Wrenfold.App;

internal static class Program
{
    /// <summary>
    /// Exit code when the display is unavailable, the scene cannot be built or the loop throws;
    /// Usage covers a bad command line or an unknown scene name.
    /// </summary>
    private const int Failure = 1;
    private const int Usage = 2;

    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (SessionUnavailableException error)
        {
            Console.Error.WriteLine(error.Message);
            error.WriteReport();
            return Usage;
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine($"Wrenfold: {error.Message} See --help.");
            return Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText());
            return 0;
        }

        using var runtime = new EngineRuntime(new EngineOptions
        {
            Arguments = args,
            FrameLogInterval = options.FrameLog ? CommandLine.FrameLogSeconds : 0,
        });
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        runtime.Log.Info($"Wrenfold {version} · {options.Mode} · scene {options.Scene} · data {runtime.Application.PersistentDataPath}");
        GameScenes.Register(runtime.Scenes);
        GameResources.Register(runtime.Resources);
        if (!runtime.Scenes.IsRegistered(options.Scene))
        {
            runtime.Log.Error($"Unknown scene '{options.Scene}'. Registered scenes: {string.Join(", ", runtime.Scenes.Names)}.");
            runtime.Application.Quit(Usage);
            return Usage;
        }

        using var cancel = new CancellationTokenSource();
        // Ctrl+C and SIGTERM end the program in order, so quit callbacks (a server's last save) still run.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            runtime.Application.Quit(0);
            cancel.Cancel();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            runtime.Application.Quit(0);
            cancel.Cancel();
        });

        RaylibHost? window = null;
        if (!options.Headless)
        {
            WindowSettings.Follow(runtime);
            try
            {
                window = new RaylibHost(runtime, new RaylibHostOptions
                {
                    ScreenshotPath = options.ScreenshotPath,
                    ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
                });
            }
            catch (DisplayUnavailableException error)
            {
                Console.Error.WriteLine(WindowFailureLine(error));
                runtime.Application.Quit(Failure);
                return Failure;
            }
            // Only a window plays sound: a dedicated server or a headless probe never opens a device.
            RaylibAudioDevice.TryOpen(runtime, options.Mute);
        }

        try
        {
            runtime.Scenes.Load(options.Scene);
            CoopPrototype.SelectCommandLineScene(runtime);
        }
        catch (Exception error)
        {
            runtime.Log.Error($"Scene '{options.Scene}' could not be built: {error}");
            runtime.Application.Quit(Failure);
            window?.Dispose();
            return Failure;
        }

        try
        {
            // Said once the first frame has started the scene (a server then listens); a start that failed has quit by then.
            return window is not null ? window.Run() : new HeadlessHost(runtime) { Started = () => Console.WriteLine("Ctrl+C to stop.") }.Run(cancel.Token);
        }
        catch (Exception error)
        {
            // Component failures are caught and logged by the loop; this is the engine itself failing.
            Console.Error.WriteLine($"Wrenfold stopped: {error}");
            return Failure;
        }
    }

    /// <summary>The one line a player sees when the window cannot open: the library's reason, then the way out.</summary>
    internal static string WindowFailureLine(DisplayUnavailableException error) =>
        $"Wrenfold: impossible d'ouvrir la fenêtre : {error.Reason}. Sans écran, lancez avec -wrenfold-headless (ou -wrenfold-coop-server).";
}
