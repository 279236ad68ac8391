using Wrenfold.Simulation.Tests.Construction;

namespace Wrenfold.Simulation.Tests.Settlement;

/// <summary>Settlement snapshots of a scene with ten trees, and the definitions they are checked against.</summary>
internal static class Saves
{
    public static readonly string[] TreeIds = [.. Enumerable.Range(0, 10).Select(i => $"tree:{i * 4}:-12")];

    /// <summary>Grams of raw wood the ten trees hold at the start.</summary>
    public const long StartMass = 10 * 3 * 2000;

    public static readonly string Signature = ConstructionCatalog.Signature(Plot.Catalog);

    /// <summary>A fresh game: every tree full, nothing else anywhere, the cart at home.</summary>
    public static SettlementSnapshot Fresh() => new()
    {
        catalogSignature = Signature,
        nodes = [.. TreeIds.Select(id => new SavedNode { id = id, remaining = 3 })],
        ground = [],
        walls = [],
        constructionHistory = [],
        cart = new SavedCart(),
    };

    /// <summary>
    /// A game well under way. Four trees felled (12 raw wood): 6 sawn into 12 planks, which built two
    /// walls, a table since demolished, and left 3 in the chest; of the other 6, 3 are being sawn and one
    /// each lies on the ground, in the hands and in the cart.
    /// </summary>
    public static SettlementSnapshot Played()
    {
        var snapshot = Fresh();
        for (var i = 0; i < 4; i++)
            snapshot.nodes![i]!.remaining = 0;
        snapshot.ground = [Pile("wood.raw", 1, 2.5f, 0.1f, -8)];
        snapshot.hands = Pile("wood.raw", 1, 1, 0, 1);
        snapshot.playerX = 1;
        snapshot.playerZ = 1;
        snapshot.playerYaw = 270;
        snapshot.walls =
        [
            new SavedConstruction { id = "w1", definitionId = "wall.planks", z = -1.15 },
            new SavedConstruction { id = "d1", definitionId = "doorway.planks", x = 2.5, z = -1.15, doorOpen = true },
        ];
        snapshot.constructionHistory =
        [
            Command("w1", "w1", "wall.planks", ConstructionAction.Place, 0, -1.15),
            Command("t1", "t1", "table.planks", ConstructionAction.Place, 2, 2),
            Command("d1", "d1", "doorway.planks", ConstructionAction.Place, 2, -1.15),
            Command("m1", "d1", "doorway.planks", ConstructionAction.Move, 2.5, -1.15),
            Command("r1", "t1", "table.planks", ConstructionAction.Remove, 0, 0),
        ];
        snapshot.demolishedMassGrams = Plot.PieceMass;
        snapshot.storedPlanks = 3;
        snapshot.stationReserved = 3;
        snapshot.stationElapsed = 1.5;
        snapshot.cart!.lots = [new SavedCartLot { resourceId = "wood.raw", quantity = 1 }];
        return snapshot;
    }

    public static SavedPile Pile(string resourceId, int quantity, float x = 0, float y = 0, float z = 0) =>
        new() { resourceId = resourceId, quantity = quantity, x = x, y = y, z = z };

    public static ConstructionCommand Command(string commandId, string targetId, string definitionId, ConstructionAction action, double x, double z) =>
        new() { commandId = commandId, targetId = targetId, definitionId = definitionId, action = action, x = x, z = z };

    public static void Validate(SettlementSnapshot snapshot, IReadOnlyList<BuildPieceDefinition>? authoredCatalog = null) =>
        snapshot.Validate(Materials.Raw, Materials.Planks, Materials.Saw, Plot.Wall, TreeIds, authoredCatalog);
}
