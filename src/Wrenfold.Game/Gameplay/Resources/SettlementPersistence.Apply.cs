using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// Putting a snapshot back into the scene, all or nothing: everything restored is first built inside a hidden
// staging object and checked there; only then are the live objects replaced, by steps that cannot fail.
public sealed partial class SettlementPersistence
{
    /// <summary>The hidden object that receives the restored lots, pieces and cart, and then stays under the plot.</summary>
    public const string StagingName = "Restauration en préparation";

    /// <summary>A saved lot its template cannot hold.</summary>
    public const string PileNotRestored = "Lot sauvegardé impossible à restaurer";

    private const string HandsExceedCapacity = "Saved hands exceed capacity.";

    /// <summary>Replaces the settlement by <paramref name="snapshot"/>; on any failure the scene stays exactly as it was.</summary>
    /// <exception cref="ArgumentException">The snapshot fails validation.</exception>
    /// <exception cref="InvalidDataException">A lot cannot be rebuilt, or the saved cart's place is taken.</exception>
    /// <exception cref="InvalidOperationException">The scene has no sawmill or more than one, or the saved hands do not fit.</exception>
    public void Apply(SettlementSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var site = Plot();
        Validate(snapshot);
        snapshot.UpgradeForCart(site.Wall);
        Validate(snapshot);

        var station = Station();
        var recipe = station.State.Recipe;
        var restoredStation = ProcessingStation.Restore(recipe, StationInputGrams, StationOutputGrams,
            snapshot.stationInput, snapshot.stationOutput, snapshot.stationReserved, snapshot.stationElapsed);
        var restoredSite = snapshot.RestoreSite(site.Wall, Chest(site).Resource, site.Catalog);
        var trees = TreeReserves(snapshot);

        var staging = Scene!.CreateObject(StagingName);
        staging.SetActive(false);
        WorldResourcePile? carried;
        CartView candidate;
        try
        {
            foreach (var saved in snapshot.ground!)
                StagePile(saved!, staging, station);
            carried = snapshot.hands is { quantity: > 0 } hands ? StagePile(hands, staging, station) : null;
            if (carried is not null)
                RequireHandsFit(carried);

            var doors = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var piece in snapshot.walls!)
                doors.TryAdd(piece!.id!, piece.doorOpen);
            foreach (var record in restoredSite.Records)
            {
                var piece = site.CreatePiece(record.Definition, record.Pose);
                piece.Transform.SetParent(staging.Transform, keepWorldPlacement: true);
                piece.Name = "Construction " + record.Id;
                piece.GetComponent<ConstructionIdentity>()!.Configure(record.Id);
                piece.GetComponent<ConstructionDoor>()?.RestoreOpen(doors.GetValueOrDefault(record.Id));
                piece.SetActive(true);
            }

            var savedCart = snapshot.cart!;
            var position = new Vector3(savedCart.x, savedCart.y, savedCart.z);
            candidate = CartView.Create(staging, station.InputPilePrefab ?? throw MissingTemplates(),
                station.OutputPilePrefab ?? throw MissingTemplates(), site.WallMaterial, position, CurrentCart().Appearance);
            var cargo = snapshot.RestoreCart(recipe.Input, recipe.Output);
            candidate.RestoreState(cargo, position, savedCart.yaw, Player().SceneObject);
            candidate.SceneObject.SetActive(true);
            ValidateCartPose(candidate, staging, carried, snapshot);
        }
        catch
        {
            staging.Destroy();
            throw;
        }

        Commit(snapshot, staging, carried, candidate, station, restoredStation, restoredSite, trees);
    }

    // Nothing here validates or refuses any more: every step was proven possible above.
    private void Commit(
        SettlementSnapshot snapshot,
        SceneObject staging,
        WorldResourcePile? carried,
        CartView candidate,
        ProcessingStationView station,
        ProcessingStation restoredStation,
        ConstructionSite restoredSite,
        List<(ResourceNodeView Tree, int Remaining)> trees)
    {
        var actor = Player();
        var site = Plot();
        actor.GetComponent<PlayerBuilding>()?.StopBuilding();

        WorldObjects.Discard(CurrentCart().SceneObject);
        foreach (var lot in SceneObjects<WorldResourcePile>())
            if (!WorldObjects.IsSelfOrDescendant(lot.SceneObject, staging))
                WorldObjects.Discard(lot.SceneObject);
        foreach (var piece in SceneObjects<ConstructionIdentity>())
            if (!WorldObjects.IsSelfOrDescendant(piece.SceneObject, staging))
                WorldObjects.Discard(piece.SceneObject);
        foreach (var child in site.Transform.Children.ToArray())
            if (string.Equals(child.SceneObject.Name, StagingName, StringComparison.Ordinal))
                WorldObjects.Discard(child.SceneObject);

        foreach (var (tree, remaining) in trees)
            tree.RestoreRemaining(remaining);
        site.Storage!.RestoreQuantity(snapshot.storedPlanks);
        site.RestoreState(restoredSite);
        station.Restore(restoredStation);

        var controller = actor.GetComponent<CharacterController>();
        if (controller is not null)
            controller.Enabled = false;
        actor.Transform.SetPositionAndRotation(
            new Vector3(snapshot.playerX, snapshot.playerY, snapshot.playerZ), Rotations.FromEuler(0, snapshot.playerYaw, 0));
        if (controller is not null)
            controller.Enabled = true;

        staging.Transform.SetParent(site.Transform, keepWorldPlacement: true);
        staging.SetActive(true);
        actor.RestoreCarry(carried);

        cart = candidate;
        GetComponent<SettlementBootstrap>()?.RestoreCartReference(candidate);
        actor.RestoreTowedCart(candidate);
        WorldPhysics.Of(Scene).SyncTransforms();
    }

    // A copy of the sawmill's lot template for the saved resource, filled with the saved units, under the staging object.
    private static WorldResourcePile StagePile(SavedPile saved, SceneObject parent, ProcessingStationView station)
    {
        var input = string.Equals(saved.resourceId, station.State.Recipe.Input.Id, StringComparison.Ordinal);
        var template = (input ? station.InputPilePrefab : station.OutputPilePrefab) ?? throw MissingTemplates();
        var copy = WorldObjects.Instantiate(template, parent, parent.Scene!, new Vector3(saved.x, saved.y, saved.z));
        if (copy.Contents.TryAdd(copy.Resource, saved.quantity) != ResourceResult.Success)
            throw new InvalidDataException(PileNotRestored);
        return copy;
    }

    // The saved remaining wood of every tree, each within what that tree can hold, so the commit cannot refuse one.
    private List<(ResourceNodeView Tree, int Remaining)> TreeReserves(SettlementSnapshot snapshot)
    {
        var saved = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var node in snapshot.nodes!)
            saved.TryAdd(node!.id!, node.remaining);
        var reserves = new List<(ResourceNodeView, int)>();
        foreach (var tree in SceneObjects<ResourceNodeView>())
        {
            var remaining = saved[tree.StableId];
            if (remaining > tree.initialQuantity)
                throw new ArgumentException("Saved tree reserve is out of range.");
            reserves.Add((tree, remaining));
        }
        return reserves;
    }

    // What the hands' restore would refuse, refused before the commit instead of halfway through it.
    private void RequireHandsFit(WorldResourcePile carried)
    {
        var actor = Player();
        var hands = new Inventory(actor.carryCapacityGrams, 1);
        if (actor.carryAnchor is null || hands.CanAccept(carried.Resource, carried.Quantity) != ResourceResult.Success)
            throw new InvalidOperationException(HandsExceedCapacity);
    }

    private static InvalidOperationException MissingTemplates() => new("The sawmill has no lot templates to restore lots from.");
}
