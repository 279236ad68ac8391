using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// The exploration camera's occlusion work for one frame in the single-player scene: the casts that find its
/// free distance, the detours tried round what is in the way and the fades of what it looks through. In the
/// open, and with the character against the sawmill's bench under its roof, looking round the woodshed (the
/// worst place: the straight way is blocked close, so every detour is cast).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CameraOcclusionBenchmark
{
    private TestHost _host = null!;
    private PlayerCharacter _player = null!;
    private float _yaw;

    [Params("open", "sawmill")]
    public string Place { get; set; } = "open";

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(GameScenes.Register);
        GameResources.Register(_host.Runtime.Resources);
        _host.Load(GameScenes.Prototype);
        _player = _host.Scene.Services.Get<PlayerCharacter>()!;
        var feet = Place == "open" ? new Vector3(2, 0, -14) : PrototypeScene.SawmillPosition + new Vector3(-1.6f, 0, 0.95f);
        _player.Root.Transform.Position = feet with { Y = Terrain.Height(feet.X, feet.Z) };
        _host.Seconds(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float ResolveFrame()
    {
        _yaw = (_yaw + 7) % 360;
        var camera = _player.Camera;
        return camera.Collision.Resolve(_host.Scene.Physics, camera.Pivot, camera.pitch, _yaw, camera.distance, camera.maxPitch,
            camera.ViewRadius, camera.obstacleMask, 1f / 60f, out _);
    }
}
