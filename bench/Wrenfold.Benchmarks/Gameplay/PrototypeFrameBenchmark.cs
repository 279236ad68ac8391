using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// One headless frame of the single-player scene while the character walks: input, motor, camera, every other
/// component and the physics steps due, without drawing. W is held and the right stick turns the camera
/// slowly, so the character walks a circle of about 4 m round its start for as long as the benchmark runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PrototypeFrameBenchmark
{
    private TestHost _host = null!;
    private PlayerCharacter _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(GameScenes.Register);
        // As the program does, so that the scene's screens start and their frame is measured too.
        GameResources.Register(_host.Runtime.Resources);
        _host.Load(GameScenes.Prototype);
        _player = _host.Scene.Services.Get<PlayerCharacter>()!;
        _host.Input.Keyboard.Press(Key.W);
        _host.Input.Gamepad.SetConnected(true);
        _host.Input.Gamepad.SetSticks(Vector2.Zero, new Vector2(0.3f, 0));
        var start = _player.Root.Transform.Position;
        _host.Seconds(2);
        if (Vector3.Distance(start, _player.Root.Transform.Position) < 1 || _player.Motor.HorizontalVelocity.Length() < 2.5f)
            throw new InvalidOperationException("The character does not walk in the benchmark scene.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void WalkingFrame() => _host.Frame(1f / 60f);
}
