namespace Wrenfold.Simulation;

// The full check a snapshot passes before anything of it is applied, above all that no material
// appeared or vanished: every gram the trees held at the start is still somewhere.
public sealed partial class SettlementSnapshot
{
    /// <summary>Most lots on the ground, and most saved pieces, a snapshot may hold.</summary>
    private const int MaxEntries = 1000;

    /// <summary>Most journal entries a snapshot may hold.</summary>
    private const int MaxHistory = 10000;

    /// <summary>Units of raw wood every tree holds at the start.</summary>
    private const int TreeUnits = 3;

    /// <summary>Planks the chest holds at most.</summary>
    private const int ChestPlanks = 6;

    private const string InvalidCounts = "Unknown save version or invalid counts.";

    // The sawmill's capacities in the single-player scene.
    private const long StationInputGrams = 12000;
    private const long StationOutputGrams = 6000;

    /// <summary>
    /// Raises the first problem of the snapshot; changes nothing. <paramref name="wall"/> is the plot's
    /// wall piece, <paramref name="expectedNodeIds"/> the stable ids of the scene's trees, and
    /// <paramref name="authoredCatalog"/> the plot's catalog when it has one (else the built-in catalog
    /// with <paramref name="wall"/> first).
    /// </summary>
    /// <exception cref="ArgumentException">The snapshot is invalid or does not conserve material.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A saved cart lot holds no unit or more than a stack.</exception>
    public void Validate(
        ResourceDefinition raw,
        ResourceDefinition planks,
        RecipeDefinition recipe,
        BuildPieceDefinition wall,
        IEnumerable<string> expectedNodeIds,
        IReadOnlyList<BuildPieceDefinition>? authoredCatalog)
    {
        ArgumentNullException.ThrowIfNull(raw);
        ArgumentNullException.ThrowIfNull(planks);
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentNullException.ThrowIfNull(wall);
        ArgumentNullException.ThrowIfNull(expectedNodeIds);

        // Any collection of ids will do (an array, a list, a set); it is read once.
        var expected = expectedNodeIds as IReadOnlyCollection<string> ?? expectedNodeIds.ToArray();
        var startMass = (long)expected.Count * raw.UnitMassGrams * TreeUnits;
        ValidateCounts(expected.Count, startMass);
        if (!Finite(playerX) || !Finite(playerY) || !Finite(playerZ) || !Finite(playerYaw)
            || Math.Abs(playerX) > 47 || Math.Abs(playerZ) > 47 || playerY < -1 || playerY > 20)
            throw new ArgumentException("Invalid saved player pose.");

        var mass = (long)storedPlanks * planks.UnitMassGrams;
        mass += ValidateNodes(expected, raw);
        foreach (var pile in ground!)
            mass += ValidatePile(pile, raw, planks);
        if (hands is not null && hands.quantity != 0)
            mass += ValidatePile(hands, raw, planks);

        if (version == 3)
        {
            var saved = cart!;
            // Limits compare in single precision, so a cart saved at exactly 46.9 or 0.4 passes.
            if (!Finite(saved.x) || !Finite(saved.y) || !Finite(saved.z) || !Finite(saved.yaw)
                || Math.Abs(saved.x) > 46.9f || Math.Abs(saved.z) > 46.9f || saved.y < 0.4f || saved.y > 20
                || Math.Abs(saved.yaw) > 360)
                throw new ArgumentException("Invalid cart pose.");
            var dx = (double)saved.x - playerX;
            var dz = (double)saved.z - playerZ;
            if (saved.hitched && dx * dx + dz * dz > 12.25)
                throw new ArgumentException("Saved hauler is too far from its cart.");
            mass += RestoreCart(raw, planks).MassGrams;
        }

        ProcessingStation.Restore(
            recipe, StationInputGrams, StationOutputGrams, stationInput, stationOutput, stationReserved, stationElapsed);

        var catalog = authoredCatalog ?? Catalog(wall, planks);
        ValidateCatalog(catalog, authoredCatalog is not null, planks);

        mass += ((long)stationReserved + stationInput) * raw.UnitMassGrams + (long)stationOutput * planks.UnitMassGrams;
        mass += PiecesMass(wall, planks, catalog);
        RestoreSite(wall, planks, catalog);

        if (mass + demolishedMassGrams != startMass)
            throw new ArgumentException("Saved economy does not conserve material mass.");
    }

    private void ValidateCounts(int treeCount, long startMass)
    {
        var valid = version is >= 1 and <= CurrentVersion
            && nodes is not null && ground is not null && walls is not null
            && nodes.Length == treeCount
            && ground.Length <= MaxEntries && walls.Length <= MaxEntries
            && storedPlanks is >= 0 and <= ChestPlanks
            && demolishedMassGrams >= 0 && demolishedMassGrams <= startMass
            && (version == 1
                ? demolishedMassGrams == 0 && constructionHistory is null && cart is null
                : constructionHistory is { Length: <= MaxHistory } && (cart is not null) == (version == 3));
        if (!valid)
            throw new ArgumentException(InvalidCounts);
    }

    private long ValidateNodes(IReadOnlyCollection<string> expectedNodeIds, ResourceDefinition raw)
    {
        // Each expected id may be claimed once.
        var unclaimed = new Dictionary<string, int>(expectedNodeIds.Count, StringComparer.Ordinal);
        foreach (var id in expectedNodeIds)
        {
            if (id is not null)
                unclaimed[id] = unclaimed.GetValueOrDefault(id) + 1;
        }

        long mass = 0;
        foreach (var node in nodes!)
        {
            if (node?.id is null || unclaimed.GetValueOrDefault(node.id) == 0 || node.remaining is < 0 or > TreeUnits)
                throw new ArgumentException("Invalid or duplicate saved resource node.");
            unclaimed[node.id]--;
            mass += (long)node.remaining * raw.UnitMassGrams;
        }
        return mass;
    }

    private static long ValidatePile(SavedPile? pile, ResourceDefinition raw, ResourceDefinition planks)
    {
        if (pile is null || pile.quantity <= 0 || !Finite(pile.x) || !Finite(pile.y) || !Finite(pile.z)
            || Math.Abs(pile.x) > 48 || Math.Abs(pile.z) > 48 || pile.y < -1 || pile.y > 20)
            throw new ArgumentException("Invalid saved resource pile.");
        if (string.Equals(pile.resourceId, raw.Id, StringComparison.Ordinal) && pile.quantity <= raw.MaxStackSize)
            return (long)pile.quantity * raw.UnitMassGrams;
        if (string.Equals(pile.resourceId, planks.Id, StringComparison.Ordinal) && pile.quantity <= planks.MaxStackSize)
            return (long)pile.quantity * planks.UnitMassGrams;
        throw new ArgumentException("Unknown saved resource or quantity.");
    }

    private void ValidateCatalog(IReadOnlyList<BuildPieceDefinition> catalog, bool authored, ResourceDefinition planks)
    {
        if (!string.IsNullOrEmpty(catalogSignature))
        {
            if (!string.Equals(catalogSignature, ConstructionCatalog.Signature(catalog), StringComparison.Ordinal))
                throw new ArgumentException("Saved construction catalog differs from the current definitions.");
            return;
        }
        if (authored && !MatchesOnePieceForPiece(catalog, ConstructionCatalog.Create(planks)))
            throw new ArgumentException(
                "An unsigned legacy save requires the original catalog; migrate it before changing piece rules.");
    }

    // Each legacy piece may stand twin to one catalog entry only, so a catalog that repeats one piece
    // in place of another is not taken for the original.
    private static bool MatchesOnePieceForPiece(IReadOnlyList<BuildPieceDefinition> catalog, BuildPieceDefinition[] legacy)
    {
        if (catalog.Count != legacy.Length)
            return false;
        var claimed = new bool[legacy.Length];
        foreach (var entry in catalog)
        {
            var twin = -1;
            for (var i = 0; i < legacy.Length && twin < 0; i++)
            {
                if (!claimed[i] && entry is not null && Twins(entry, legacy[i]))
                    twin = i;
            }
            if (twin < 0)
                return false;
            claimed[twin] = true;
        }
        return true;
    }

    private static bool Twins(BuildPieceDefinition entry, BuildPieceDefinition legacy) =>
        string.Equals(entry.Id, legacy.Id, StringComparison.Ordinal)
        && entry.Cost == legacy.Cost
        && entry.Kind == legacy.Kind
        && entry.Material.Matches(legacy.Material)
        && Math.Abs(entry.Width - legacy.Width) < 1e-6
        && Math.Abs(entry.Height - legacy.Height) < 1e-6
        && Math.Abs(entry.Depth - legacy.Depth) < 1e-6;

    private long PiecesMass(BuildPieceDefinition wall, ResourceDefinition planks, IReadOnlyList<BuildPieceDefinition> catalog)
    {
        long mass = 0;
        foreach (var piece in walls!)
        {
            if (piece is null)
                throw new ArgumentException("Null saved construction.");
            BuildPieceDefinition definition;
            if (version == 1)
            {
                if (piece.y != 0 || piece.doorOpen || !string.IsNullOrEmpty(piece.definitionId))
                    throw new ArgumentException("Invalid saved construction type or door state.");
                definition = wall;
            }
            else
            {
                definition = ConstructionCatalog.Resolve(catalog, piece.definitionId!);
            }
            if (piece.doorOpen && definition.Kind != BuildPieceKind.Doorway)
                throw new ArgumentException("Invalid saved construction type or door state.");
            mass += (long)definition.Cost * planks.UnitMassGrams;
        }
        return mass;
    }

    private static bool Finite(float value) => float.IsFinite(value);
}
