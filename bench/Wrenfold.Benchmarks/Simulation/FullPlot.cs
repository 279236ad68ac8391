using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Simulation;

/// <summary>
/// The single-player plot filled with walls: four courses, each laid over the joints of the one below,
/// every row 0.2 m from the next. Nothing more fits (a wall rests on two walls or on the ground).
/// </summary>
internal static class FullPlot
{
    public const string Owner = "local.player";

    public static readonly ResourceDefinition Raw = new("wood.raw", "Bois brut", 2000, 6, ResourceStage.Raw);
    public static readonly ResourceDefinition Planks = new("wood.plank", "Planches", 1000, 12, ResourceStage.Processed);
    public static readonly RecipeDefinition Recipe = new("saw.wood_to_planks", Raw, 3, Planks, 6, 4);
    public static readonly BuildPieceDefinition[] Catalog = ConstructionCatalog.Create(Planks);
    public static BuildPieceDefinition Wall => Catalog[0];

    /// <summary>Poses of every wall, lowest course first.</summary>
    public static List<BuildPose> Poses()
    {
        var poses = new List<BuildPose>();
        // Course k is offset by k × 1.25 m and holds 4 − k walls per row.
        for (var course = 0; course < 4; course++)
        {
            for (var row = 0; row < 50; row++)
            {
                var z = -4.9 + row * 0.2;
                for (var i = 0; i < 4 - course; i++)
                    poses.Add(new BuildPose(-3.75 + course * 1.25 + i * 2.5, z, 0, course * 2.5));
            }
        }
        return poses;
    }

    /// <summary>A site holding the walls of <see cref="Poses"/>, minus the last <paramref name="spared"/>.</summary>
    public static ConstructionSite Site(int spared = 0)
    {
        var poses = Poses();
        poses.RemoveRange(poses.Count - spared, spared);
        var ids = poses.Select((_, i) => $"w{i}").ToArray();
        return ConstructionSite.Restore(Owner, 5, 5, Wall, ids, poses);
    }

    /// <summary>A chest holding enough planks for four walls.</summary>
    public static LocalStorage Chest()
    {
        var chest = new LocalStorage(Owner, Planks, 12_000);
        var lot = new Inventory(12_000, 1);
        lot.TryAdd(Planks, 12);
        var hands = new CarryState(12_000);
        hands.TryPickUp(lot, Planks, 12);
        chest.TryDeposit(Owner, hands);
        return chest;
    }
}
