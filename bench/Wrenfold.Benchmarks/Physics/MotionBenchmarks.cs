using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Benchmarks.Physics;

/// <summary>A controller's move and a whole physics step among 1 000 static boxes.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MotionBenchmarks
{
    private PhysicsBenchmarkScene _world = null!;
    private readonly List<Rigidbody> _crates = [];
    private CharacterController _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsBenchmarkScene();
        _player = _world.AddController("player", new Vector3(0, 0.05f, 0));
        _world.AddController("visitor", new Vector3(2, 0.05f, 0));
        for (var i = 0; i < 20; i++)
            _crates.Add(_world.AddBody($"crate {i}", new Vector3(-10 + (i % 5) * 1.5f, 0.4f + (i / 5) * 0.9f, 10)));
        // Let the crates settle into a resting stack before measuring.
        for (var i = 0; i < 200; i++)
            _world.Physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame of walking (2.6 m/s at 50 frames a second) in a circle, with the ground stick.</summary>
    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        var angle = (_frame++ % 200) * (MathF.Tau / 200f);
        return _player.Move(new Vector3(MathF.Cos(angle) * 0.052f, -0.08f, MathF.Sin(angle) * 0.052f));
    }

    /// <summary>A step once the crates have settled (Jitter2 lets resting bodies sleep).</summary>
    [Benchmark]
    public void Step() => _world.Physics.Step(0.02f);

    /// <summary>A step with every crate kept awake: the cost while things move.</summary>
    [Benchmark]
    public void StepAwake()
    {
        foreach (var crate in _crates)
            crate.AddForce(Vector3.Zero);
        _world.Physics.Step(0.02f);
    }
}
