using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;
using Wrenfold.UI;

namespace Wrenfold.Benchmarks.Interface;

/// <summary>
/// The options screen over the paused prototype scene: opening it (every text refreshed, then the panel's
/// layout and draw list, as the next drawn frame asks for them), and the pause menu's frame while the screen is
/// closed (the screen does nothing then), against the menu's frame while the screen is open.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OptionsScreenBenchmarks
{
    private EngineRuntime _runtime = null!;
    private PauseMenu _menu = null!;
    private OptionsScreen _options = null!;
    private InterfacePanel _panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "wrenfold-bench-options"), LogToConsole = false, LogToFile = false,
        });
        GameScenes.Register(_runtime.Scenes);
        GameResources.Register(_runtime.Resources);
        var scene = _runtime.Scenes.Load(GameScenes.Prototype);
        for (var i = 0; i < 3; i++)
            _runtime.RunFrame(1f / 60f);
        _menu = scene.FindComponent<PauseMenu>()!;
        _menu.Open();
        _options = _menu.Options!;
        _panel = _menu.Root!.Panel!;
        _panel.GetDrawList();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown();

    [Benchmark(Description = "Open the options screen and lay it out")]
    public int Open()
    {
        _options.Open();
        var commands = _panel.GetDrawList().Commands.Count;
        _options.Close();
        _panel.GetDrawList();
        return commands;
    }

    [Benchmark(Description = "Pause menu frame, options closed")]
    public bool MenuFrameClosed()
    {
        _menu.CallUpdate();
        return _options.IsOpen;
    }
}
