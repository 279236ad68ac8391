/*
 * Measures a full window frame over a grid of 2000 cubes, with and without sun shadows. Setup
 * registers a scene builder, opens the host, loads the scene and draws one frame untimed, so
 * first-frame costs stay out of the results. The benchmark then draws the same still scene again
 * and again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Raylib;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Benchmarks.Engine;

/// <summary>
/// Drawing 2000 lit cubes at 1280×720 through the real window, uncapped. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>. Frames per second = 1 / mean.
/// </summary>
[MedianColumn]
public class DrawCubesBenchmark
{
    private EngineRuntime _runtime = null!;
    private RaylibHost _host = null!;

    [Params(true, false)]
    public bool SunShadows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "wrenfold-bench"), LogToConsole = false, LogToFile = false,
        });
        _runtime.Scenes.Register("Cubes", scene =>
        {
            scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation =
                Quaternion.CreateFromYawPitchRoll(0.7f, 0.6f, 0);
            for (var i = 0; i < 2000; i++)
            {
                var cube = Primitives.CreateCube(scene, "Cube", color: new Color(0.8f, 0.55f, 0.3f));
                // Fills rows of 50 along x, five rows high, in eight layers along z. Cube 1234 has
                // column 34, row 4 and layer 4, which puts it at (9, 6, 12).
                cube.Transform.Position = new Vector3((i % 50) - 25, (i / 50 % 5) * 1.5f, (i / 250) * 3f);
                cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
            }
            var camera = scene.CreateObject("Camera").AddComponent<Wrenfold.Engine.Rendering.Camera>();
            camera.Transform.Position = new Vector3(0, 12, -22);
            camera.Transform.LookAt(new Vector3(0, 0, 10));
        });
        // Setup runs anew for each value of SunShadows, so each gets its own runtime and window.
        _host = new RaylibHost(_runtime, new RaylibHostOptions { Width = 1280, Height = 720, TargetFrameRate = 0, SunShadows = SunShadows });
        _runtime.Scenes.Load("Cubes");
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime shuts down first, while the host that draws it still exists.
        _runtime.Shutdown();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
