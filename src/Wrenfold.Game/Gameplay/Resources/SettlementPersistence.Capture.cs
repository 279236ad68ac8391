using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// Reading the live scene into a snapshot, and checking a snapshot against the scene's own trees, sawmill and plot.
public sealed partial class SettlementPersistence
{
    private const int StationInputGrams = 12000;
    private const int StationOutputGrams = 6000;

    /// <summary>A saved lot of <paramref name="quantity"/> units of <paramref name="resource"/> at <paramref name="position"/>.</summary>
    public static SavedPile SavePile(string resource, int quantity, Vector3 position) =>
        new() { resourceId = resource, quantity = quantity, x = position.X, y = position.Y, z = position.Z };

    /// <summary>The settlement as it stands: trees, lots, hands, pieces and journal, chest, sawmill, player and cart.</summary>
    /// <exception cref="InvalidOperationException">The scene has no sawmill or more than one, or the driver is not configured.</exception>
    public SettlementSnapshot Capture()
    {
        var station = Station().State;
        var site = Plot();
        var state = Site(site);
        var actor = Player();
        var hauler = CurrentCart();

        var snapshot = new SettlementSnapshot { catalogSignature = ConstructionCatalog.Signature(site.Catalog) };
        snapshot.nodes = [.. SceneObjects<ResourceNodeView>().Select(tree => new SavedNode { id = tree.StableId, remaining = tree.Remaining })];
        snapshot.ground =
        [
            .. SceneObjects<WorldResourcePile>()
                .Where(lot => lot.SceneObject.ActiveInHierarchy && !lot.IsCarried && lot.Quantity > 0)
                .Select(lot => SavePile(lot.Resource.Id, lot.Quantity, lot.Transform.Position)),
        ];
        if (actor.State.CarriedStack is { } held)
            snapshot.hands = SavePile(held.Resource.Id, held.Quantity, actor.Transform.Position);

        snapshot.walls = [.. state.Records.Select(record => new SavedConstruction
        {
            id = record.Id,
            definitionId = record.Definition.Id,
            x = record.Pose.X,
            y = record.Pose.Y,
            z = record.Pose.Z,
            rotation = record.Pose.QuarterTurns,
            doorOpen = site.FindView(record.Id)?.GetComponent<ConstructionDoor>() is { IsOpen: true },
        })];
        snapshot.constructionHistory = state.CaptureHistory();
        snapshot.demolishedMassGrams = state.DemolishedMassGrams;

        snapshot.storedPlanks = Chest(site).Quantity;
        snapshot.stationInput = station.InputQuantity;
        snapshot.stationOutput = station.OutputQuantity;
        snapshot.stationReserved = station.ReservedInputQuantity;
        snapshot.stationElapsed = station.ElapsedSeconds;

        var feet = actor.Transform.Position;
        snapshot.playerX = feet.X;
        snapshot.playerY = feet.Y;
        snapshot.playerZ = feet.Z;
        snapshot.playerYaw = Rotations.Yaw(actor.Transform.Rotation);

        var cargo = hauler.State ?? throw new InvalidOperationException("The cart has no state.");
        var body = hauler.Body;
        var position = body?.Position ?? hauler.Transform.Position;
        snapshot.cart = new SavedCart
        {
            x = position.X,
            y = position.Y,
            z = position.Z,
            yaw = Rotations.Yaw(body?.Rotation ?? hauler.Transform.Rotation),
            hitched = cargo.IsHitched,
            lots = [.. Enumerable.Range(0, cargo.Count).Select(i => cargo.GetLot(i)).Select(lot =>
                new SavedCartLot { resourceId = lot.Resource.Id, quantity = lot.Quantity })],
        };
        return snapshot;
    }

    // The snapshot's own validation with the scene's sawmill recipe, wall, trees and catalog.
    private void Validate(SettlementSnapshot snapshot) => Rules().Validate(snapshot);

    // The scene's sawmill recipe, wall, trees and catalog, for checks that may run off the main thread.
    private SettlementRules Rules()
    {
        var recipe = Station().State.Recipe;
        var site = Plot();
        var trees = SceneObjects<ResourceNodeView>().Select(tree => tree.StableId).ToArray();
        return new SettlementRules(recipe, site.Wall, trees, site.Catalog);
    }

    /// <summary>Every component of the kind in the scene, inactive objects included: root by root in order, depth first.</summary>
    private List<T> SceneObjects<T>() where T : class
    {
        var found = new List<T>();
        (Scene ?? throw new InvalidOperationException("The settlement save is not in a scene.")).FindComponents(found, includeInactive: true);
        return found;
    }

    private ProcessingStationView Station()
    {
        var stations = SceneObjects<ProcessingStationView>();
        return stations.Count == 1
            ? stations[0]
            : throw new InvalidOperationException($"The settlement needs exactly one sawmill; the scene holds {stations.Count}.");
    }

    private PlayerResourceInteraction Player() => player ?? throw NotConfigured();

    private ConstructionPlotView Plot() => plot ?? throw NotConfigured();

    private CartView CurrentCart() => cart ?? throw NotConfigured();

    private static ConstructionSite Site(ConstructionPlotView site) =>
        site.State ?? throw new InvalidOperationException("The plot has not been configured.");

    private static LocalStorage Chest(ConstructionPlotView site) =>
        site.Storage?.State ?? throw new InvalidOperationException("The plot has no configured chest.");

    private static InvalidOperationException NotConfigured() =>
        new("The settlement save needs the player, the plot and the cart; call Configure first.");
}
