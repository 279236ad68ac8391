namespace Wrenfold.Simulation;

// Turning a snapshot back into the plot's construction site and the cart.
public sealed partial class SettlementSnapshot
{
    /// <summary>The single-player owner of the chest, the cart and the plot.</summary>
    public const string LocalPlayerId = "local.player";

    /// <summary>Half the side of the single-player building plot, metres.</summary>
    private const double PlotHalfExtent = 5;

    /// <summary>
    /// Rebuilds the plot from the saved pieces and journal (version 1: walls only, no journal), fully
    /// cross-checked; definitions come from <paramref name="authoredCatalog"/> when given, else from the
    /// built-in catalog with <paramref name="wall"/> as its first entry.
    /// </summary>
    /// <exception cref="ArgumentException">The saved construction is invalid; nothing is returned.</exception>
    public ConstructionSite RestoreSite(BuildPieceDefinition wall, ResourceDefinition planks, IReadOnlyList<BuildPieceDefinition>? authoredCatalog)
    {
        ArgumentNullException.ThrowIfNull(wall);
        ArgumentNullException.ThrowIfNull(planks);
        RequireKnownVersion();
        var catalog = authoredCatalog ?? Catalog(wall, planks);

        BuildPieceDefinition[]? definitions = null;
        string?[]? ids = null;
        BuildPose[]? poses = null;
        if (walls is not null)
        {
            definitions = new BuildPieceDefinition[walls.Length];
            ids = new string?[walls.Length];
            poses = new BuildPose[walls.Length];
            for (var i = 0; i < walls.Length; i++)
            {
                var piece = walls[i] ?? throw new ArgumentException("Null saved construction.");
                ids[i] = piece.id;
                poses[i] = new BuildPose(piece.x, piece.z, piece.rotation, piece.y);
                definitions[i] = version == 1 ? wall : ConstructionCatalog.Resolve(catalog, piece.definitionId!);
            }
        }

        return ConstructionSite.Restore(
            LocalPlayerId, PlotHalfExtent, PlotHalfExtent, definitions, ids, poses,
            version == 1 ? null : constructionHistory, demolishedMassGrams, catalog);
    }

    /// <summary>The saved cart: empty and unhitched for versions 1 and 2, which had none.</summary>
    /// <exception cref="ArgumentException">The saved cargo is invalid; nothing is returned.</exception>
    public CartState RestoreCart(ResourceDefinition raw, ResourceDefinition planks)
    {
        ArgumentNullException.ThrowIfNull(raw);
        ArgumentNullException.ThrowIfNull(planks);
        RequireKnownVersion();
        ResourceDefinition[] resources = [raw, planks];
        if (version < 3)
            return new CartState(LocalPlayerId, resources);

        if (cart?.lots is not { Length: <= CartState.SlotCapacity } lots)
            throw new ArgumentException("Missing saved cargo.");
        var stacks = new ResourceStack[lots.Length];
        for (var i = 0; i < lots.Length; i++)
        {
            var lot = lots[i] ?? throw new ArgumentException("Null cargo lot.");
            var resource = string.Equals(lot.resourceId, raw.Id, StringComparison.Ordinal) ? raw
                : string.Equals(lot.resourceId, planks.Id, StringComparison.Ordinal) ? planks
                : throw new ArgumentException("Unknown cargo resource.");
            stacks[i] = new ResourceStack(resource, lot.quantity);
        }
        var handsFree = hands is null || hands.quantity == 0;
        return CartState.Restore(LocalPlayerId, resources, stacks, cart.hitched, handsFree);
    }

    /// <summary>The built-in catalog with the plot's own wall as entry 0.</summary>
    private static BuildPieceDefinition[] Catalog(BuildPieceDefinition wall, ResourceDefinition planks)
    {
        var catalog = ConstructionCatalog.Create(planks);
        catalog[0] = wall;
        return catalog;
    }

    // The restores read the version's layout, so an unknown version must not pass for a known one.
    private void RequireKnownVersion()
    {
        if (version is < 1 or > CurrentVersion)
            throw new ArgumentException(InvalidCounts);
    }
}
