using BenchmarkDotNet.Attributes;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Simulation;

/// <summary>
/// Loading the largest save the format allows: 1000 lots on the ground, a full plot, and a journal at
/// its 10000-entry cap (every wall placed and moved back and forth, and pieces placed and demolished).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettlementSnapshotBenchmarks
{
    private const int Lots = 1000;
    private const int JournalCap = 10000;
    private const long TreeGrams = 3 * 2000;

    private SettlementSnapshot _snapshot = null!;
    private string[] _treeIds = null!;

    [GlobalSetup]
    public void Setup()
    {
        var poses = FullPlot.Poses();
        var walls = poses.Select((pose, i) => new SavedConstruction
        {
            id = $"w{i}", definitionId = FullPlot.Wall.Id, x = pose.X, y = pose.Y, z = pose.Z, rotation = pose.QuarterTurns,
        }).ToArray();

        var journal = new List<ConstructionCommand>(JournalCap);
        foreach (var wall in walls)
            journal.Add(Command(wall.id!, wall.id!, ConstructionAction.Place, wall.x, wall.y, wall.z));
        // Demolished tables take two entries each; moves of walls back onto their place fill the rest.
        var demolished = (JournalCap - walls.Length) / 4;
        for (var i = 0; i < demolished; i++)
        {
            journal.Add(Command($"t{i}", $"t{i}", ConstructionAction.Place, 0, 0, 0, "table.planks"));
            journal.Add(Command($"r{i}", $"t{i}", ConstructionAction.Remove, 0, 0, 0, "table.planks"));
        }
        for (var i = 0; journal.Count < JournalCap; i++)
        {
            var wall = walls[i % walls.Length];
            journal.Add(Command($"m{i}", wall.id!, ConstructionAction.Move, wall.x, wall.y, wall.z));
        }

        var demolishedGrams = demolished * 3000L;
        var found = Lots * 2000L + walls.Length * 3000L + demolishedGrams;
        var trees = (int)((found + TreeGrams - 1) / TreeGrams);
        var left = trees * TreeGrams - found;
        _treeIds = [.. Enumerable.Range(0, trees).Select(i => $"tree:{i}:0")];

        _snapshot = new SettlementSnapshot
        {
            catalogSignature = ConstructionCatalog.Signature(FullPlot.Catalog),
            nodes = [.. _treeIds.Select((id, i) => new SavedNode { id = id, remaining = i == 0 ? (int)(left / 2000) : 0 })],
            ground = [.. Enumerable.Range(0, Lots).Select(i => new SavedPile { resourceId = FullPlot.Raw.Id, quantity = 1, x = i % 40, y = 0.1f, z = -(i / 40) })],
            walls = walls,
            constructionHistory = [.. journal],
            demolishedMassGrams = demolishedGrams,
            // What no whole unit of raw wood can hold lies in the chest as planks.
            storedPlanks = (int)(left % 2000 / 1000),
            cart = new SavedCart(),
        };
        ValidateAndRestore();
    }

    [Benchmark]
    public ConstructionSite ValidateAndRestore()
    {
        _snapshot.Validate(FullPlot.Raw, FullPlot.Planks, FullPlot.Recipe, FullPlot.Wall, _treeIds, null);
        return _snapshot.RestoreSite(FullPlot.Wall, FullPlot.Planks, null);
    }

    /// <summary>The restore alone, which validation also runs once: most of the load is these two.</summary>
    [Benchmark]
    public ConstructionSite RestoreSite() => _snapshot.RestoreSite(FullPlot.Wall, FullPlot.Planks, null);

    private static ConstructionCommand Command(
        string commandId, string targetId, ConstructionAction action, double x, double y, double z, string definitionId = "wall.planks") =>
        new() { commandId = commandId, targetId = targetId, definitionId = definitionId, action = action, x = x, y = y, z = z };
}
