using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Raylib;
using Wrenfold.Gameplay.Resources;
using Wrenfold.UI;

namespace Wrenfold.Benchmarks.Interface;

/// <summary>
/// The heads-up display's own work in one frame of the prototype scene with build mode open: its update
/// (every text read and compared), then its panel's layout and draw list, as the window's overlay asks for
/// them. "Window" measures text with the real font atlases and needs a display: run it under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>; "Fixed" uses the deterministic metrics of headless runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HudFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private RaylibHost? _window;
    private ResourceInteractionHud _hud = null!;
    private InterfacePanel _panel = null!;
    private Wrenfold.World.Resources.LocalStorageView _chest = null!;
    private PlayerBuilding _building = null!;
    private int _frame;

    [Params("Fixed", "Window")]
    public string Measurer { get; set; } = "Fixed";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "wrenfold-bench"), LogToConsole = false, LogToFile = false,
        });
        GameScenes.Register(_runtime.Scenes);
        GameResources.Register(_runtime.Resources);
        if (Measurer == "Window")
            _window = new RaylibHost(_runtime, new RaylibHostOptions { TargetFrameRate = 0, SunShadows = false });
        var scene = _runtime.Scenes.Load(GameScenes.Prototype);
        Frames(3);
        var settlement = scene.FindComponent<SettlementBootstrap>()!;
        _chest = settlement.Storage!;
        _chest.RestoreQuantity(6);
        _building = settlement.Building!;
        if (!_building.ToggleBuildMode())
            throw new InvalidOperationException("Build mode did not open.");
        Frames(3);
        _hud = scene.FindComponent<ResourceInteractionHud>()!;
        _panel = _hud.Root!.Panel!;
        if (_hud.Root.Find("hud-catalog")!.Style.Display != DisplayStyle.Flex)
            throw new InvalidOperationException("The catalog is not shown.");
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Shutdown();
        _window?.Dispose();
    }

    [Benchmark(Description = "HUD frame, nothing changed")]
    public int Unchanged() => Frame();

    [Benchmark(Description = "HUD frame after a text change")]
    public int AfterTextChange()
    {
        // The save line follows the chest: 5 and 6 planks in turn.
        _chest.RestoreQuantity(5 + (++_frame & 1));
        return Frame();
    }

    [Benchmark(Description = "HUD frame after the build status changes")]
    public int AfterStatusChange()
    {
        // Build mode's own update writes a new status line (the chest's count is in it) for the top panel.
        _chest.RestoreQuantity(5 + (++_frame & 1));
        _building.CallUpdate();
        return Frame();
    }

    private int Frame()
    {
        _hud.CallUpdate();
        return _panel.GetDrawList().Commands.Count;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_window != null)
                _window.RunFrame();
            else
                _runtime.RunFrame(1f / 60f);
        }
    }
}
