/*
 * Gives the construction tests a plot, the built-in pieces, filled chests and ready-made layouts.
 * Place and RoofedPair run real commands and assert success, so a broken setup fails at once and
 * not in a later check.
 */
namespace Wrenfold.Simulation.Tests.Construction;

/// <summary>The single-player plot with the built-in catalog, and quick ways to fill it.</summary>
internal static class Plot
{
    public const string Owner = "local.player";

    public static readonly BuildPieceDefinition[] Catalog = ConstructionCatalog.Create(Materials.Planks);

    /// <summary>
    /// These properties depend on the order in which ConstructionCatalog.Create returns its pieces;
    /// a change there would silently swap them.
    /// </summary>
    public static BuildPieceDefinition Wall => Catalog[0];
    public static BuildPieceDefinition Doorway => Catalog[1];
    public static BuildPieceDefinition Window => Catalog[2];
    public static BuildPieceDefinition Floor => Catalog[3];
    public static BuildPieceDefinition Roof => Catalog[4];
    public static BuildPieceDefinition Table => Catalog[5];

    /// <summary>Mass of one built-in piece: 3 planks of 1000 g.</summary>
    public const long PieceMass = 3000;

    public static ConstructionSite Site() => new(Owner, 5, 5);

    /// <summary>
    /// Zero or fewer planks give an empty chest, since the deposit is skipped.
    /// </summary>
    public static LocalStorage Chest(int planks)
    {
        var chest = new LocalStorage(Owner, Materials.Planks, 12_000);
        if (planks > 0)
            Assert.Equal(StorageResult.Success, chest.TryDeposit(Owner, Materials.Carrying(Materials.Planks, planks)));
        return chest;
    }

    /// <summary>
    /// Each call pays from its own new chest of three planks, so setup never touches a chest under
    /// test. Without an id a random one is used, and it also becomes the piece's id.
    /// </summary>
    public static ConstructionRecord Place(
        ConstructionSite site, BuildPieceDefinition definition, double x, double z, int turns = 0, double y = 0, string? id = null)
    {
        var result = site.TryPlace(id ?? Guid.NewGuid().ToString("N"), Owner, definition, new BuildPose(x, z, turns, y), Chest(3), true, out var record);
        Assert.Equal(BuildResult.Success, result);
        return record!;
    }

    /// <summary>Two parallel walls 2.3 m apart along x, carrying a roof at their top.</summary>
    public static (ConstructionRecord Left, ConstructionRecord Right, ConstructionRecord Roof) RoofedPair(ConstructionSite site)
    {
        var left = Place(site, Wall, 0, -1.15);
        var right = Place(site, Wall, 0, 1.15);
        // The roof must come last, because it needs both walls beneath it.
        var roof = Place(site, Roof, 0, 0, y: 2.5);
        return (left, right, roof);
    }
}
