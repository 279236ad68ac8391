/*
 * Builds the catalog of construction pieces in memory from a plank resource and a table template
 * that the caller supplies. CreateCatalog lists the pieces, and Piece turns each row into a
 * definition. Nothing is cached: every call returns a new catalog with new definitions, which all
 * refer to the same planks object.
 */
using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Content;

/// <summary>The authored build catalog: the six plank pieces with their built-in ids and sizes, the wall first.</summary>
public static class CatalogAssets
{
    public static ConstructionCatalogAsset CreateCatalog(ResourceDefinitionAsset planks, Template tableAppearance)
    {
        // Checked before any row is built, since Piece stores both references as they come.
        ArgumentNullException.ThrowIfNull(planks);
        ArgumentNullException.ThrowIfNull(tableAppearance);
        return new ConstructionCatalogAsset
        {
            pieces =
            [
                Piece("Mur", "wall.planks", "Mur en planches", BuildPieceKind.Wall, new(2.5f, 2.5f, 0.2f), planks),
                Piece("Porte", "doorway.planks", "Mur avec porte", BuildPieceKind.Doorway, new(2.5f, 2.5f, 0.2f), planks),
                Piece("Fenetre", "window.planks", "Mur avec fenêtre", BuildPieceKind.Window, new(2.5f, 2.5f, 0.2f), planks),
                Piece("Plancher", "floor.planks", "Plancher", BuildPieceKind.Floor, new(2.5f, 0.12f, 2.5f), planks),
                Piece("Toit", "roof.planks", "Toit en planches", BuildPieceKind.Roof, new(2.5f, 0.2f, 2.5f), planks),
                Piece("Table", "table.planks", "Table", BuildPieceKind.Table, new(1.4f, 0.85f, 0.8f), planks, tableAppearance),
            ],
        };
    }

    /// <summary>
    /// Holds what the rows share: each piece costs 3 planks whatever its size, so a price of its
    /// own needs a new parameter. Appearance stays null except for the table.
    /// </summary>
    private static BuildPieceDefinitionAsset Piece(
        string name, string id, string displayName, BuildPieceKind kind, Vector3 dimensions, ResourceDefinitionAsset planks,
        Template? appearance = null) => new()
    {
        name = name,
        pieceId = id,
        displayName = displayName,
        material = planks,
        cost = 3,
        kind = kind,
        dimensions = dimensions,
        appearance = appearance,
    };
}
