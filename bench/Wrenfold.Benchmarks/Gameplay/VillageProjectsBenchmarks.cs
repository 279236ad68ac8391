using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Gameplay.Projects;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>
/// The village projects: one reading of the single-player scene (every lot, the trees, sawmill, chest and plot)
/// with the chain's evaluation, which runs four times a second; and the closed-room test over a plot with a
/// cabin, which runs only when the pieces change.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VillageProjectsBenchmarks
{
    private TestHost _host = null!;
    private VillageProjectsTracker _tracker = null!;
    private ConstructionSite _cabin = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(GameScenes.Register);
        var scene = _host.Load(GameScenes.Prototype);
        _host.Frame();
        _tracker = scene.FindComponent<VillageProjectsTracker>()!;
        _cabin = Cabin(scene.FindComponent<SettlementBootstrap>()!.Plot!.Catalog);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Survey() => _tracker.Survey();

    [Benchmark]
    public bool ClosedRoomTest() => ClosedRoom.Exists(_cabin.Records, _cabin.HalfWidth, _cabin.HalfDepth);

    // Four walls in a pinwheel, one of them a doorway, and a roof.
    private static ConstructionSite Cabin(BuildPieceDefinition[] catalog)
    {
        var site = new ConstructionSite("local.player", 5, 5);
        var chest = new LocalStorage("local.player", catalog[0].Material, 100_000);
        (double X, double Z, int Turns, int Piece)[] pieces = [(0, 0, 0, 1), (1.35, 1.25, 1, 0), (0.1, 2.6, 0, 0), (-1.25, 1.35, 1, 0)];
        foreach (var (x, z, turns, piece) in pieces)
            Place(site, chest, catalog[piece], new BuildPose(x, z, turns, 0));
        Place(site, chest, catalog[4], new BuildPose(0, 1.25, 0, 2.5));
        return site;
    }

    private static void Place(ConstructionSite site, LocalStorage chest, BuildPieceDefinition piece, BuildPose pose)
    {
        var source = new Inventory(100_000, 4);
        var hands = new CarryState(10_000);
        if (source.TryAdd(piece.Material, piece.Cost) != ResourceResult.Success
            || hands.TryPickUp(source, piece.Material, piece.Cost) != ResourceResult.Success
            || chest.TryDeposit("local.player", hands) != StorageResult.Success
            || site.TryPlace(Guid.NewGuid().ToString("N"), "local.player", piece, pose, chest, true, out _) != BuildResult.Success)
            throw new InvalidOperationException("The cabin's piece could not be placed.");
    }
}
