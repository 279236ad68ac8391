using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Raylib;
using Wrenfold.Engine.Rendering;
using static Raylib_cs.Raylib;
using ViewCamera = Wrenfold.Engine.Rendering.Camera;
using Mesh = Wrenfold.Engine.Rendering.Mesh;

namespace Wrenfold.Benchmarks.Engine;

/// <summary>
/// The single-player scene at 1280×720 with the animated character in view, uncapped and without the sun's
/// shadow map, in exploration and in build mode (the see-through ghost ahead, the build bar): our whole frame
/// (game logic, physics, animation, culling, batched drawing, the interface, the swap) beside a bare raylib
/// loop that draws the same meshes at the same places with the same shader, one call each, and swaps.
/// Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
[MedianColumn]
public class CharacterSceneDrawBenchmark
{
    private EngineRuntime _runtime = null!;
    private RaylibHost _host = null!;
    private LitShader _shader = null!;
    private MeshCache _meshes = null!;
    private (Mesh Mesh, Matrix4x4[] Model)[] _drawn = [];
    private ViewCamera _camera = null!;

    [Params("Exploration", "Build")]
    public string Mode { get; set; } = "Exploration";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "wrenfold-bench"), LogToConsole = false, LogToFile = false,
        });
        Wrenfold.GameScenes.Register(_runtime.Scenes);
        _host = new RaylibHost(_runtime, new RaylibHostOptions { Width = 1280, Height = 720, TargetFrameRate = 0, SunShadows = false });
        var scene = _runtime.Scenes.Load(PrototypeScene.Name);
        _host.RunFrame();
        if (Mode == "Build" && scene.FindComponent<Wrenfold.Gameplay.Resources.SettlementBootstrap>()?.Building?.ToggleBuildMode() != true)
            throw new InvalidOperationException("Build mode did not open.");
        for (var i = 0; i < 30; i++)
            _host.RunFrame();
        var world = RenderWorld.Of(_runtime.ActiveScene!);
        _camera = world.MainCamera!;
        _drawn = [.. world.Renderers.Where(r => r.Mesh is { TriangleCount: > 0 }).Select(r => (r.Mesh!, new[] { Conversion.ToRaylib(r.Transform.LocalToWorldMatrix) }))];
        _shader = new LitShader();
        _meshes = new MeshCache();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _meshes.Dispose();
        _shader.Dispose();
        _runtime.Shutdown();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, _camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Conversion.Projection(_camera.FieldOfView, _camera.Aspect, _camera.NearClipPlane, _camera.FarClipPlane));
        var eye = _camera.Transform.Position;
        Rlgl.SetMatrixModelView(Conversion.ToRaylib(Conversion.View(eye, _camera.Transform.Forward, _camera.Transform.Up)));
        Rlgl.SetCullFace(0);
        _shader.SetScene(Vector3.Normalize(new Vector3(0.5f, -0.66f, -0.56f)), Vector3.One, new Vector3(0.6f), new Vector3(0.4f), eye,
            new Vector3(0.8f), 28, 78, true);
        _shader.SetShadows(null);
        foreach (var (mesh, model) in _drawn)
            DrawMeshInstanced(_meshes.Get(mesh), _shader.Material, model, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndDrawing();
        _meshes.EndFrame();
    }

    [Benchmark]
    public void EngineFrame() => _host.RunFrame();
}
