/*
 * Times single physics queries against the shared box field, each benchmark taking its next input
 * from a ring of precomputed points and directions. Setup also picks two colliders for the
 * penetration test, one box to nudge, and an object in a second host's scene. Comparing the plain
 * downward ray with the two that follow a move shows what transform synchronisation adds. The
 * index and result buffers are shared by the benchmarks and reused between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Benchmarks.Physics;

/// <summary>One query of each kind against 1 000 static boxes; the inputs cycle over 256 spots.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class QueryBenchmarks
{
    private const int All = PhysicsLayers.All;
    /// <summary>
    /// Allocated once, so the memory diagnoser does not charge result arrays to the queries.
    /// </summary>
    private readonly Collider[] _colliders = new Collider[64];
    private readonly RaycastHit[] _hits = new RaycastHit[64];
    private PhysicsBenchmarkScene _world = null!;
    private Collider _box = null!;
    private Collider _other = null!;
    private Transform _mover = null!;
    private TestHost _elsewhere = null!;
    private Transform _moverElsewhere = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsBenchmarkScene();
        // These lookups rely on the names PhysicsBenchmarkScene gives its objects; a renamed one
        // makes setup fail on null.
        _box = _world.Scene.FindObject("box 1")!.GetComponent<BoxCollider>()!;
        _other = _world.Scene.FindObject("ground")!.GetComponent<BoxCollider>()!;
        _mover = _world.Scene.FindObject("box 2")!.Transform;
        // A separate host, so moving its object leaves the measured scene's transforms untouched.
        _elsewhere = new TestHost();
        _moverElsewhere = _elsewhere.LoadEmpty("Elsewhere").CreateObject("mover").Transform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _elsewhere.Dispose();
    }

    /// <summary>
    /// Advances before returning: the first call gives 1, and 255 wraps to 0 since 256 &amp; 255 is
    /// 0.
    /// </summary>
    private int Next() => _next = (_next + 1) & (PhysicsBenchmarkScene.Probes - 1);

    [Benchmark]
    public bool RaycastDown()
    {
        var i = Next();
        // Points lie 0.2 to 2.2 m up, so rays start at 3.2 to 5.2 m, above the tallest box (2.5
        // m). A ray starting above 5 m ends before the ground.
        return _world.Physics.Raycast(_world.Points[i] + new Vector3(0, 3, 0), -Vector3.UnitY, 5f, All, out _);
    }

    [Benchmark]
    public bool RaycastAcross()
    {
        var i = Next();
        return _world.Physics.Raycast(_world.Points[i], _world.Directions[i], 20f, All, out _);
    }

    /// <summary>A ray right after some object moved: the sync first looks at every collider's transform.</summary>
    [Benchmark]
    public bool RaycastAfterAMove()
    {
        var i = Next();
        // Successive indices alternate between even and odd, even across the wrap, so the 1 mm
        // steps up and down cancel instead of carrying the box away.
        _mover.Position += new Vector3(0, (i & 1) == 0 ? 0.001f : -0.001f, 0);
        return _world.Physics.Raycast(_world.Points[i] + new Vector3(0, 3, 0), -Vector3.UnitY, 5f, All, out _);
    }

    /// <summary>A ray right after an object of another scene moved: this scene's sync has nothing to look at.</summary>
    [Benchmark]
    public bool RaycastAfterAMoveElsewhere()
    {
        var i = Next();
        _moverElsewhere.Position += new Vector3(0, (i & 1) == 0 ? 0.001f : -0.001f, 0);
        return _world.Physics.Raycast(_world.Points[i] + new Vector3(0, 3, 0), -Vector3.UnitY, 5f, All, out _);
    }

    [Benchmark]
    public int RaycastAll()
    {
        var i = Next();
        return _world.Physics.RaycastAll(_world.Points[i] + new Vector3(0, 3, 0), -Vector3.UnitY, 5f, All, _hits);
    }

    [Benchmark]
    public bool Linecast()
    {
        var i = Next();
        var from = _world.Points[i];
        // The segment runs about 6 m and drops 0.6 m on the way.
        return _world.Physics.Linecast(from, from + _world.Directions[i] * 6f, All, out _);
    }

    [Benchmark]
    public bool SphereCast()
    {
        var i = Next();
        return _world.Physics.SphereCast(_world.Points[i], 0.3f, _world.Directions[i], 8f, All, out _);
    }

    [Benchmark]
    public int OverlapSphere()
    {
        var i = Next();
        return _world.Physics.OverlapSphere(_world.Points[i], 2.2f, _colliders, All);
    }

    [Benchmark]
    public int OverlapBox()
    {
        var i = Next();
        // The turn grows by 0.1 rad per index, so the boxes meet the field at varied angles.
        return _world.Physics.OverlapBox(_world.Points[i], new Vector3(0.9f, 0.6f, 1.05f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f), _colliders, All);
    }

    [Benchmark]
    public bool ComputePenetration() => _world.Physics.ComputePenetration(_box, new Vector3(0, 0.4f, 0),
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), _other, new Vector3(0, -0.5f, 0), Quaternion.Identity,
        out _, out _);
}
