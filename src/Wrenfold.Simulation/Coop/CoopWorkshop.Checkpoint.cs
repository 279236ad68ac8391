/*
 * Turns the live workshop into snapshots and checkpoints, and rebuilds a workshop from a
 * checkpoint. Capture builds the public view and totals the plank mass; CaptureCheckpoint wraps it
 * with all registered actors, their receipts and the build journal. Restore checks the overall
 * shape first, then refills a new workshop step by step: lots, actors, site and chest. It finishes
 * by capturing the result and comparing its mass with the fixed stock, so planks lost or
 * duplicated in the saved data are refused.
 */
using System.Globalization;

namespace Wrenfold.Simulation;

// Snapshots for broadcast, checkpoints for the server save, and the checked restore.
public sealed partial class CoopWorkshop
{
    /// <summary>
    /// Restore refuses a checkpoint that exceeds these limits, so raising what play can produce
    /// means raising them too.
    /// </summary>
    public const int MaxSavedPieces = 10;
    public const int MaxSavedHistory = 1024;
    public const int MaxResultLength = 256;

    /// <summary>
    /// Bounds for saved lot positions: X and Z may lie up to 47 either side of the origin, both
    /// ends included.
    /// </summary>
    private const double WorldHalfExtent = 47;
    private const double MaxHeight = 20;

    /// <summary>The public view of the world; every record is new.</summary>
    public CoopSnapshot Capture()
    {
        long mass = 0;
        foreach (var pile in _piles)
        {
            mass += pile.Contents.MassGrams;
        }

        // Disconnected actors count too; otherwise a player leaving with planks in hand would
        // change the total.
        foreach (var actor in _registered)
        {
            mass += actor.Hands.MassGrams;
        }

        // Chest and pieces are counted in planks and converted to grams once at the end: 30 stored
        // plus pieces costing 4 and 6 make 40 planks.
        long planks = Storage.Quantity;
        var pieces = new SavedConstruction[Site.Records.Count];
        for (var i = 0; i < pieces.Length; i++)
        {
            var record = Site.Records[i];
            planks += record.Definition.Cost;
            pieces[i] = new SavedConstruction
            {
                id = record.Id,
                definitionId = record.Definition.Id,
                x = record.Pose.X,
                y = record.Pose.Y,
                z = record.Pose.Z,
                rotation = record.Pose.QuarterTurns,
            };
        }

        return new CoopSnapshot
        {
            revision = Revision,
            stored = Storage.Quantity,
            owner = Owner,
            mass = mass + (planks * _planks.UnitMassGrams),
            actors = [.. _registered.Where(actor => actor.Connected).OrderBy(actor => actor.Peer).Select(ActorSnapshot)],
            piles = [.. _piles.Where(pile => !pile.Contents.IsEmpty).Select(pile => new CoopPileSnapshot
            {
                id = pile.Id,
                x = pile.X,
                y = pile.Y,
                z = pile.Z,
                quantity = pile.Contents.GetQuantity(_planks.Id),
            })],
            pieces = pieces,
        };
    }

    /// <summary>The durable form: a capture, every registered actor with its receipts, the build journal and the catalog signature.</summary>
    public CoopCheckpoint CaptureCheckpoint() => new()
    {
        version = CoopCheckpoint.CurrentVersion,
        catalogSignature = _catalogSignature,
        ownerAssigned = _ownerAssigned,
        world = Capture(),
        actors = [.. _registered.Select(actor => new CoopSavedActor
        {
            actor = ActorSnapshot(actor),
            receipts = [.. actor.Receipts.OrderBy(entry => entry.Key).Select(entry => entry.Value.Save())],
        })],
        history = Site.CaptureHistory(),
    };

    /// <summary>
    /// Rebuilds a workshop from a checkpoint; every actor comes back disconnected, with its pose, hands,
    /// permission and receipts, so a command re-sent after a restart gets its kept answer.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The checkpoint is malformed, belongs to another catalog or does not conserve the stock; the first
    /// failure is raised and no workshop is returned.
    /// </exception>
    public static CoopWorkshop Restore(CoopCheckpoint? saved, ResourceDefinition resource, IReadOnlyList<BuildPieceDefinition> definitions)
    {
        // The new workshop refuses a catalog with a missing entry and signs the rest once.
        var workshop = new CoopWorkshop(resource, definitions);
        // Read with a null check so that the single condition below can also refuse a missing
        // checkpoint.
        var world = saved?.world;
        // The tests run left to right, so each null check guards the length read after it. Null
        // pieces are refused here because RestoreSite dereferences every entry; null lots, actors
        // and receipts are caught by their own restore methods.
        if (saved is null || saved.version != CoopCheckpoint.CurrentVersion
            || !string.Equals(saved.catalogSignature, workshop._catalogSignature, StringComparison.Ordinal)
            || world is null
            || saved.actors is null || saved.actors.Length > MaxActors
            || world.piles is null || world.piles.Length > MaxPiles
            || world.pieces is null || world.pieces.Length > MaxSavedPieces || Array.Exists(world.pieces, piece => piece is null)
            || saved.history is null || saved.history.Length > MaxSavedHistory
            || world.stored < 0 || world.stored > StockPlanks)
        {
            throw Invalid("Invalid cooperative checkpoint or catalog mismatch.");
        }

        // Any lots the new workshop starts with must go before the saved ones are added, or their
        // planks would count on top of the saved stock.
        workshop._piles.Clear();
        workshop.Owner = world.owner;
        workshop._ownerAssigned = saved.ownerAssigned;
        workshop.Revision = world.revision;
        workshop.RestorePiles(world.piles);
        foreach (var entry in saved.actors)
        {
            workshop.RestoreActor(entry);
        }

        // This can only be checked once all actors are registered.
        if (saved.ownerAssigned && !workshop._actors.ContainsKey(world.owner))
        {
            throw Invalid("Missing saved owner.");
        }

        workshop.Site = RestoreSite(world.pieces!, saved.history, workshop._catalog);
        workshop.RestoreChest(world.stored);
        // Capture sums lots, hands, chest and pieces afresh, and the saved mass field is not
        // consulted. One extra plank in the chest with none missing elsewhere fails here, though
        // each part passed its own checks.
        if (workshop.Capture().mass != workshop.StockGrams)
        {
            throw Invalid("Checkpoint does not conserve stock.");
        }

        return workshop;
    }

    private static CoopActorSnapshot ActorSnapshot(Actor actor) => new()
    {
        peer = actor.Peer,
        x = actor.X,
        y = actor.Y,
        z = actor.Z,
        yaw = actor.Yaw,
        carried = actor.Hands.CarriedStack?.Quantity ?? 0,
        lastSequence = actor.LastSequence,
        canBuild = actor.CanBuild,
    };

    /// <summary>
    /// The three arrays run in parallel: index i describes the same piece in each, so they must be
    /// filled together.
    /// </summary>
    private static ConstructionSite RestoreSite(SavedConstruction[] pieces, ConstructionCommand[] history, BuildPieceDefinition[] catalog)
    {
        var definitions = new BuildPieceDefinition[pieces.Length];
        var ids = new string?[pieces.Length];
        var poses = new BuildPose[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            definitions[i] = ConstructionCatalog.Resolve(catalog, piece.definitionId!);
            ids[i] = piece.id;
            // BuildPose takes the height last, after the rotation.
            poses[i] = new BuildPose(piece.x, piece.z, piece.rotation, piece.y);
        }

        return ConstructionSite.Restore(PlotOwner, PlotHalfExtent, PlotHalfExtent, definitions, ids, poses, history, 0, catalog);
    }

    /// <summary>
    /// The caller chooses the lowest height allowed; lots use 0. NaN and infinities are refused.
    /// </summary>
    private static bool InWorld(double x, double y, double z, double minY) =>
        Finite(x) && Finite(y) && Finite(z)
        && Math.Abs(x) <= WorldHalfExtent && Math.Abs(z) <= WorldHalfExtent && y >= minY && y <= MaxHeight;

    /// <summary>
    /// A well-formed command implies a non-null entry, which is why the result can be read next.
    /// Repeated sequences are refused here because AddReceipt would throw on a duplicate key.
    /// </summary>
    private static bool ValidReceipt(CoopSavedReceipt? entry, Actor actor)
    {
        var command = entry?.command;
        return WellFormed(command)
            && !string.IsNullOrEmpty(entry!.result) && entry.result.Length <= MaxResultLength
            && !actor.Receipts.ContainsKey(command.sequence);
    }

    private static ArgumentException Invalid(string message) => new(message);

    /// <summary>
    /// Ids must be distinct by ordinal comparison, and quantities positive, since Capture leaves
    /// out empty lots.
    /// </summary>
    private void RestorePiles(CoopPileSnapshot?[] piles)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var saved in piles)
        {
            if (saved is null || string.IsNullOrWhiteSpace(saved.id) || saved.id.Length > MaxTargetLength
                || !seen.Add(saved.id) || !InWorld(saved.x, saved.y, saved.z, 0) || saved.quantity <= 0)
            {
                throw Invalid("Invalid saved pile.");
            }

            // AddPile takes no height, so the saved one is set afterwards.
            AddPile(saved.id, saved.x, saved.z, saved.quantity).Y = saved.y;
            // Later drops must never reuse a saved lot's id.
            if (saved.id.StartsWith("drop.", StringComparison.Ordinal)
                && int.TryParse(saved.id.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                // Keeps the highest number seen in any order: "drop.7" followed by "drop.3" leaves
                // at least 7. A suffix that is not an integer is ignored.
                _nextPile = Math.Max(_nextPile, number);
            }
        }
    }

    private void RestoreActor(CoopSavedActor? entry)
    {
        var saved = entry?.actor;
        // A null entry makes saved null, so the later reads of entry are reached only when it
        // exists. A repeated actor id is refused.
        if (saved is null || _actors.ContainsKey(saved.peer) || entry!.receipts is null || entry.receipts.Length > MaxReceipts)
        {
            throw Invalid("Invalid saved actor.");
        }

        var actor = Register(saved.peer, saved.canBuild, saved.x, saved.z);
        // Register receives only X and Z; this adds the height and yaw.
        SetServerPose(saved.peer, saved.x, saved.y, saved.z, saved.yaw);
        if (saved.carried < 0)
        {
            throw Invalid("Invalid saved hands.");
        }

        if (saved.carried > 0)
        {
            // Hands are filled by picking up from a temporary inventory, so a saved load goes
            // through the same pick-up check as any other and is refused if that fails.
            var staging = new Inventory(ActorHandsGrams, 1);
            if (staging.TryAdd(_planks, saved.carried) != ResourceResult.Success
                || actor.Hands.TryPickUp(staging, _planks, saved.carried) != ResourceResult.Success)
            {
                throw Invalid("Invalid saved hands.");
            }
        }

        // LastSequence is rebuilt by AddReceipt from the receipts themselves; the saved
        // lastSequence is not read.
        foreach (var receipt in entry.receipts)
        {
            if (!ValidReceipt(receipt, actor))
            {
                throw Invalid("Invalid saved receipt.");
            }

            actor.AddReceipt(receipt!.command!.sequence, new Receipt(receipt.command, receipt.result!));
        }

        // A new Actor starts connected, so this must be cleared for the player to come back as
        // disconnected.
        actor.Connected = false;
    }

    private void RestoreChest(int stored)
    {
        if (stored <= 0)
        {
            return;
        }

        // Both the inventory and the hands are sized for the whole stock, so the chest is filled
        // in one deposit; hands of an actor's capacity could refuse a large amount.
        var staging = new Inventory(StockGrams, 1);
        var hands = new CarryState(StockGrams);
        // Order matters: planks enter the inventory, move to the hands, then go into the chest as
        // the plot owner. The first failure stops the chain.
        if (staging.TryAdd(_planks, stored) != ResourceResult.Success
            || hands.TryPickUp(staging, _planks, stored) != ResourceResult.Success
            || Storage.TryDeposit(PlotOwner, hands) != StorageResult.Success)
        {
            throw Invalid("Invalid saved chest.");
        }
    }
}
