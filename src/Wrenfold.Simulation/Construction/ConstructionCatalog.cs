using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wrenfold.Simulation;

/// <summary>The built-in piece catalog, lookup by id, and the signature that pins a catalog's rules.</summary>
public static class ConstructionCatalog
{
    /// <summary>A new array of the six built-in plank pieces, in catalog order.</summary>
    public static BuildPieceDefinition[] Create(ResourceDefinition planks)
    {
        ArgumentNullException.ThrowIfNull(planks);
        return
        [
            new("wall.planks", planks, 3, 2.5, 0.2, 2.5, BuildPieceKind.Wall),
            new("doorway.planks", planks, 3, 2.5, 0.2, 2.5, BuildPieceKind.Doorway),
            new("window.planks", planks, 3, 2.5, 0.2, 2.5, BuildPieceKind.Window),
            new("floor.planks", planks, 3, 2.5, 2.5, 0.12, BuildPieceKind.Floor),
            new("roof.planks", planks, 3, 2.5, 2.5, 0.2, BuildPieceKind.Roof),
            new("table.planks", planks, 3, 1.4, 0.8, 0.85, BuildPieceKind.Table),
        ];
    }

    /// <summary>The first entry whose id equals <paramref name="id"/> (ordinal).</summary>
    public static BuildPieceDefinition Resolve(IReadOnlyList<BuildPieceDefinition> catalog, string id)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return Find(catalog, id) ?? throw new ArgumentException("Unknown construction definition: " + id);
    }

    /// <summary>The first entry whose id equals <paramref name="id"/> (ordinal), or none; absent entries are passed over.</summary>
    internal static BuildPieceDefinition? Find(IReadOnlyList<BuildPieceDefinition?> catalog, string? id)
    {
        for (var i = 0; i < catalog.Count; i++)
        {
            var definition = catalog[i];
            if (definition is not null && string.Equals(definition.Id, id, StringComparison.Ordinal))
                return definition;
        }
        return null;
    }

    /// <summary>
    /// SHA-256 of every rule-relevant property of the catalog, as 64 lower-case hexadecimal characters.
    /// Independent of catalog order; display names and stack sizes take no part.
    /// </summary>
    public static string Signature(IReadOnlyList<BuildPieceDefinition> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var ordered = new BuildPieceDefinition[catalog.Count];
        for (var i = 0; i < ordered.Length; i++)
            ordered[i] = catalog[i] ?? throw new ArgumentException("Catalog entries must be present.", nameof(catalog));
        // A stable sort: pieces with equal ids keep their catalog order.
        var sorted = ordered.OrderBy(definition => definition.Id, StringComparer.Ordinal);

        var text = new StringBuilder();
        foreach (var definition in sorted)
        {
            text.Append(definition.Id).Append('\0')
                .Append(definition.Material.Id).Append('\0')
                .Append(definition.Material.UnitMassGrams.ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(definition.Cost.ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(((int)definition.Kind).ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(SingleText(definition.Width)).Append(':')
                .Append(SingleText(definition.Height)).Append(':')
                .Append(SingleText(definition.Depth)).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // Single precision, so that dimensions authored as floats sign the same as their double copies.
    private static string SingleText(double value) => ((float)value).ToString("R", CultureInfo.InvariantCulture);
}
