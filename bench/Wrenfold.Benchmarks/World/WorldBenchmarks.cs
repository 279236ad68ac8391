/*
 * Times world-level operations in a settlement scene, in two classes that each build and dispose
 * their own. The first covers finding a drop spot, snapping a wall on the crowded plot and
 * stepping the towed cart; the second tests one piece kind per parameter value on the empty plot.
 * Both setups call a measured method first and throw if it fails, so a broken scene cannot yield
 * plausible timings.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Benchmarks.World;

/// <summary>The free-ground test, snapping on a plot of 30 pieces and one towing physics step.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorldBenchmarks
{
    private WorldBenchmarkScene _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new WorldBenchmarkScene();
        // A failed search or an unhitched or blocked cart would time a different path.
        if (!TryFind() || !_world.Towing)
            throw new InvalidOperationException("The benchmark scene does not find ground or does not tow.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public bool TryFind() =>
        ResourceDropPlacement.TryFind(_world.Scene, new Vector3(2, 0, 2), new Vector3(2, 0, 3.15f), 0.32f, 0.45f, 1, out _);

    [Benchmark]
    public BuildPose CandidateOnThirtyPieces() =>
        _world.Crowded.Candidate(_world.Crowded.Wall, new Vector3(1.3f, 0, -0.2f), 1, snap: true, anchors: true, null);

    [Benchmark]
    public void TowingStep() => _world.Step();
}

/// <summary>The physical free-space test of one piece of each kind on flat ground.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PieceGeometryBenchmarks
{
    private WorldBenchmarkScene _world = null!;
    private BuildPieceDefinition _definition = null!;

    [Params(BuildPieceKind.Wall, BuildPieceKind.Doorway, BuildPieceKind.Window, BuildPieceKind.Floor, BuildPieceKind.Roof, BuildPieceKind.Table)]
    public BuildPieceKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new WorldBenchmarkScene();
        // Takes the first catalogue entry of the kind, and throws if there is none.
        _definition = _world.Plot.Catalog.First(d => d.Kind == Kind);
        if (!GeometryClear())
            throw new InvalidOperationException($"The {Kind} benchmark pose is not clear.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public bool GeometryClear() => _world.Plot.GeometryClear(_definition, new BuildPose(0, 0, 1, 0), _world.Builder, null);
}
