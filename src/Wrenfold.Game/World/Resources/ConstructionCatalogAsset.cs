/*
 * Holds the authored list of build pieces and turns it into checked definitions. CreateDefinitions
 * validates the list, then each piece in order, then the first entry, and throws at the first
 * failure, so a caller never receives a partial catalog. Count and Piece read the raw list without
 * those checks.
 */
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>The authored build catalog: its pieces in catalog order, the legacy wall first.</summary>
public sealed class ConstructionCatalogAsset
{
    /// <summary>Kept so that saves made before the catalog grew still find their walls.</summary>
    public const string LegacyWallId = "wall.planks";

    private const int MaxIdLength = 64;

    public BuildPieceDefinitionAsset?[]? pieces;

    public int Count => pieces?.Length ?? 0;

    /// <summary>
    /// A null list counts as empty, so any index throws; an unfilled slot inside the range comes
    /// back as null.
    /// </summary>
    public BuildPieceDefinitionAsset? Piece(int index)
    {
        if (pieces is null || index < 0 || index >= pieces.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No construction piece at this index.");
        return pieces[index];
    }

    /// <summary>One definition per piece, in order; any invalid piece refuses the whole catalog.</summary>
    public BuildPieceDefinition[] CreateDefinitions(ResourceDefinition planks)
    {
        ArgumentNullException.ThrowIfNull(planks);
        if (pieces is null || pieces.Length == 0)
            throw new InvalidOperationException("Empty construction catalog.");
        if (planks.Stage != ResourceStage.Processed)
            throw new InvalidOperationException("Construction requires transformed materials.");

        var definitions = new BuildPieceDefinition[pieces.Length];
        // Ordinal, so IDs that differ only in case are two different pieces.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < pieces.Length; i++)
        {
            var asset = pieces[i] ?? throw new InvalidOperationException(
                "Missing construction piece at " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var definition = asset.CreateDefinition();
            if (definition.Id.Length > MaxIdLength || definition.Id.Any(char.IsControl))
                throw new InvalidOperationException("Invalid stable construction ID.");
            if (!ids.Add(definition.Id))
                throw new InvalidOperationException("Duplicate construction ID: " + definition.Id);
            // Each piece must be made of the very planks resource passed in, whatever material its
            // asset names.
            if (!definition.Material.Matches(planks))
                throw new InvalidOperationException("This local economy supports plank construction only.");
            // Checked here because CreateDefinition does not pass the appearance on, so the
            // definition alone cannot show that it is missing.
            if (definition.Kind == BuildPieceKind.Table && asset.appearance is null)
                throw new InvalidOperationException("Furniture requires an authored appearance.");
            definitions[i] = definition;
        }

        // Index 0 exists, since an empty list was refused above. Both ID and kind are tested, so
        // reordering the list or turning the first piece into another kind fails here.
        if (!string.Equals(definitions[0].Id, LegacyWallId, StringComparison.Ordinal) || definitions[0].Kind != BuildPieceKind.Wall)
            throw new InvalidOperationException("Keep the legacy wall first for save migration.");
        return definitions;
    }
}
