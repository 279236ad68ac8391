using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// Reading the live scene into a snapshot, and checking a snapshot against the scene's own trees, sawmill and plot.
public sealed partial class SettlementPersistence
{
    /// <summary>
    /// Gram limits that Apply passes to ProcessingStation.Restore; Capture does not store them, so
    /// changing one also changes how existing saves are rebuilt.
    /// </summary>
    private const int StationInputGrams = 12000;
    private const int StationOutputGrams = 6000;

    /// <summary>A saved lot of <paramref name="quantity"/> units of <paramref name="resource"/> at <paramref name="position"/>.</summary>
    public static SavedPile SavePile(string resource, int quantity, Vector3 position) =>
        new() { resourceId = resource, quantity = quantity, x = Signless(position.X), y = Signless(position.Y), z = Signless(position.Z) };

    // Zero without its sign: a body resting at -0 and then at 0 has not moved, and its save must not differ.
    private static float Signless(float value) => value + 0f;

    /// <summary>The settlement as it stands: trees, lots, hands, pieces and journal, chest, sawmill, player and cart.</summary>
    /// <exception cref="InvalidOperationException">The scene has no sawmill or more than one, or the driver is not configured.</exception>
    public SettlementSnapshot Capture() => Capture(SceneContents.Of(InScene())).Snapshot;

    // The snapshot and the rules it is checked against, from one pass over the scene.
    private SaveRequest CaptureRequest(bool automatic)
    {
        var (snapshot, rules) = Capture(SceneContents.Of(InScene()));
        return new SaveRequest(snapshot, rules, automatic);
    }

    private (SettlementSnapshot Snapshot, SettlementRules Rules) Capture(SceneContents contents)
    {
        var station = contents.Station().State;
        var site = Plot();
        var state = Site(site);
        var actor = Player();
        var hauler = CurrentCart();

        var snapshot = new SettlementSnapshot { catalogSignature = ConstructionCatalog.Signature(site.Catalog) };
        snapshot.nodes = [.. contents.Trees.Select(tree => new SavedNode { id = tree.StableId, remaining = tree.Remaining })];
        snapshot.ground =
        [
            .. contents.Lots
                .Where(lot => lot.SceneObject.ActiveInHierarchy && !lot.IsCarried && lot.Quantity > 0)
                .Select(lot => SavePile(lot.Resource.Id, lot.Quantity, lot.Transform.Position)),
        ];
        if (actor.State.CarriedStack is { } held)
            snapshot.hands = SavePile(held.Resource.Id, held.Quantity, actor.Transform.Position);

        var open = OpenDoors(site);
        snapshot.walls = [.. state.Records.Select(record => new SavedConstruction
        {
            id = record.Id,
            definitionId = record.Definition.Id,
            x = record.Pose.X,
            y = record.Pose.Y,
            z = record.Pose.Z,
            rotation = record.Pose.QuarterTurns,
            doorOpen = open.Contains(record.Id),
        })];
        snapshot.constructionHistory = state.CaptureHistory();
        snapshot.demolishedMassGrams = state.DemolishedMassGrams;

        snapshot.storedPlanks = Chest(site).Quantity;
        snapshot.stationInput = station.InputQuantity;
        snapshot.stationOutput = station.OutputQuantity;
        snapshot.stationReserved = station.ReservedInputQuantity;
        snapshot.stationElapsed = station.ElapsedSeconds;

        var feet = actor.Transform.Position;
        snapshot.playerX = Signless(feet.X);
        snapshot.playerY = Signless(feet.Y);
        snapshot.playerZ = Signless(feet.Z);
        snapshot.playerYaw = Signless(Rotations.Yaw(actor.Transform.Rotation));

        var cargo = hauler.State ?? throw new InvalidOperationException("The cart has no state.");
        var body = hauler.Body;
        var position = body?.Position ?? hauler.Transform.Position;
        snapshot.cart = new SavedCart
        {
            x = Signless(position.X),
            y = Signless(position.Y),
            z = Signless(position.Z),
            yaw = Signless(Rotations.Yaw(body?.Rotation ?? hauler.Transform.Rotation)),
            hitched = cargo.IsHitched,
            lots = [.. Enumerable.Range(0, cargo.Count).Select(i => cargo.GetLot(i)).Select(lot =>
                new SavedCartLot { resourceId = lot.Resource.Id, quantity = lot.Quantity })],
        };
        return (snapshot, Rules(contents));
    }

    // The ids of the plot's pieces whose door stands open, from one pass over the plot rather than one a piece.
    private static HashSet<string> OpenDoors(ConstructionPlotView site)
    {
        var doors = new List<ConstructionDoor>();
        site.SceneObject.GetComponentsInChildren(doors);
        var open = new HashSet<string>(StringComparer.Ordinal);
        foreach (var door in doors)
            if (door.IsOpen && door.GetComponent<ConstructionIdentity>() is { Id: { } id })
                open.Add(id);
        return open;
    }

    // The snapshot's own validation with the scene's sawmill recipe, wall, trees and catalog.
    private void Validate(SettlementSnapshot snapshot) => Rules().Validate(snapshot);

    // The scene's sawmill recipe, wall, trees and catalog, for checks that may run off the main thread.
    private SettlementRules Rules() => Rules(SceneContents.Of(InScene()));

    private SettlementRules Rules(SceneContents contents)
    {
        var site = Plot();
        var trees = contents.Trees.Select(tree => tree.StableId).ToArray();
        return new SettlementRules(contents.Station().State.Recipe, site.Wall, trees, site.Catalog);
    }

    /// <summary>Every component of the kind in the scene, inactive objects included: root by root in order, depth first.</summary>
    private List<T> SceneObjects<T>() where T : class
    {
        var found = new List<T>();
        InScene().FindComponents(found, includeInactive: true);
        return found;
    }

    private ProcessingStationView Station() => SceneContents.Of(InScene()).Station();

    private Scene InScene() => Scene ?? throw new InvalidOperationException("The settlement save is not in a scene.");

    private PlayerResourceInteraction Player() => player ?? throw NotConfigured();

    private ConstructionPlotView Plot() => plot ?? throw NotConfigured();

    /// <summary>
    /// Commit replaces the cart field, so a CartView obtained before a restore is not the current
    /// one afterwards.
    /// </summary>
    private CartView CurrentCart() => cart ?? throw NotConfigured();

    private static ConstructionSite Site(ConstructionPlotView site) =>
        site.State ?? throw new InvalidOperationException("The plot has not been configured.");

    private static LocalStorage Chest(ConstructionPlotView site) =>
        site.Storage?.State ?? throw new InvalidOperationException("The plot has no configured chest.");

    private static InvalidOperationException NotConfigured() =>
        new("The settlement save needs the player, the plot and the cart; call Configure first.");
}
