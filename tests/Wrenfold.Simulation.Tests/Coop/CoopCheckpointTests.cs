/*
 * Checks that a cooperative workshop can be saved as a checkpoint, written to JSON and restored
 * with the same planks, pieces, actors and answered commands, and that a damaged checkpoint is
 * refused with a set message. Busy builds the state that most of these checks rest on, and State
 * offers it beside simpler ones. RoundTrip captures, writes, reads and restores in one step. Tests
 * for damage change the captured object directly and pass it to Restore. Actors come back
 * disconnected, so a test has to connect them again before they can act.
 */
using static Wrenfold.Simulation.Tests.Coop.Workshops;

namespace Wrenfold.Simulation.Tests.Coop;

public sealed class CoopCheckpointTests
{
    /// <summary>
    /// Restore uses this one message for a null checkpoint and for faults in the header, counts and
    /// catalog; later checks have messages of their own.
    /// </summary>
    private const string Mismatch = "Invalid cooperative checkpoint or catalog mismatch.";

    /// <summary>
    /// A wall on the plot, an empty chest, "stock.a" and "stock.b" emptied, the visitor's three planks
    /// dropped as "drop.3"; the visitor holds a refused receipt from before the owner's grant.
    /// </summary>
    private static CoopWorkshop Busy()
    {
        // The six planks end as three in the wall and three in the dropped lot, with the chest and
        // all hands empty; the damage cases below count from this. The owner is peer 1 and
        // registers first, so its saved actor has index 0 and the visitor, peer 2, index 1. The
        // visitor runs sequence 8 before 7 on purpose: saved receipts are sorted by sequence, so
        // its list is 5, 7, 8.
        var workshop = WithThreeInChest();
        workshop.MoveTo(Owner, 12, -26);
        workshop.Run(Owner, 3, CoopAction.Place, "wall.planks");
        workshop.Connect(Visitor);
        Assert.Equal("Visiteur : autorisation du propriétaire requise", workshop.Execute(Visitor, Command(5, CoopAction.Take, "stock.b"), true));
        workshop.Run(Owner, 4, CoopAction.GrantBuild, "2");
        workshop.MoveTo(Visitor, 13, -27);
        workshop.Run(Visitor, 8, CoopAction.Take, "stock.b");
        workshop.Run(Visitor, 7, CoopAction.Drop);
        return workshop;
    }

    private static CoopWorkshop RoundTrip(CoopWorkshop workshop) =>
        CoopWorkshop.Restore(JsonRecord.Read<CoopCheckpoint>(JsonRecord.Write(workshop.CaptureCheckpoint())), Materials.Planks, Catalog);

    /// <summary>
    /// The last name takes the default arm of State, so a misspelt name would also end up there
    /// without an error.
    /// </summary>
    public static TheoryData<string> States => ["new", "busy", "carrying", "connected in reverse order"];

    private static CoopWorkshop State(string name)
    {
        switch (name)
        {
            case "new":
                return New();
            case "busy":
                return Busy();
            case "carrying":
                var busy = Busy();
                // Taking the lot back leaves no planks on the ground, so this state covers full
                // hands together with a disconnected owner.
                busy.Run(Visitor, 9, CoopAction.Take, "drop.3");
                busy.Disconnect(Owner);
                return busy;
            default:
                var workshop = New();
                // Peer 5 connects first and so becomes the owner, although 3 is the lower id. This
                // separates the order of registration from the order of ids.
                workshop.Connect(5);
                workshop.Connect(3);
                workshop.MoveTo(3, 10, -27);
                return workshop;
        }
    }

    /// <summary>
    /// The comparison is made on the JSON text, so a field lost on the way, or a changed order,
    /// shows up. The connected actors are emptied first because a restored workshop has none; they
    /// are the one expected difference. The total mass must equal the initial stock in every state.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void A_checkpoint_restores_through_JSON_to_the_same_workshop_with_everyone_disconnected(string state)
    {
        var workshop = State(state);
        var checkpoint = workshop.CaptureCheckpoint();

        var restored = RoundTrip(workshop);

        Assert.Empty(restored.Actors);
        Assert.Empty(restored.Capture().actors!);
        checkpoint.world!.actors = [];
        Assert.Equal(JsonRecord.Write(checkpoint), JsonRecord.Write(restored.CaptureCheckpoint()));
        Assert.Equal(Stock, restored.Capture().mass);
    }

    /// <summary>
    /// The texts fix the format of saved data: key names, key order and actions written as numbers,
    /// with Place as 2 and Drop as 4. Renaming a field or reordering the enum would break earlier
    /// saves. Reading is looser: keys may come in another order, and those left out take the values
    /// a plain Drop command has.
    /// </summary>
    [Fact]
    public void Records_keep_their_keys_in_order_and_read_missing_keys_as_defaults()
    {
        Assert.Equal(
            "{\"sequence\":7,\"action\":2,\"target\":\"wall.planks\",\"x\":1.5,\"z\":-0.25,\"rotation\":3}",
            JsonRecord.Write(Command(7, CoopAction.Place, "wall.planks", 1.5, -0.25, 3)));
        var read = JsonRecord.Read<CoopCommand>("{\"action\":4,\"sequence\":2}")!;
        Assert.True(Command(2, CoopAction.Drop).SameAs(read));

        var text = JsonRecord.Write(Busy().CaptureCheckpoint());
        Assert.StartsWith("{\"version\":1,\"catalogSignature\":\"", text, StringComparison.Ordinal);
        Assert.Contains("\"world\":{\"revision\":", text, StringComparison.Ordinal);
        Assert.Contains("\"actors\":[{\"actor\":{\"peer\":1,\"connection\":0,\"x\":12,\"y\":0.06,\"z\":-26,\"yaw\":0,\"speed\":0,\"carried\":0,\"lastSequence\":4,\"canBuild\":true},\"receipts\":[{\"command\":{\"sequence\":1,", text, StringComparison.Ordinal);
        // The lot lies at z -26 while the visitor dropped it from -27, so a drop lands one metre
        // away from the actor. The emptied stock lots are not written at all.
        Assert.Contains("\"piles\":[{\"id\":\"drop.3\",\"x\":13,\"y\":0.03,\"z\":-26,\"quantity\":3}]", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The world part lists who is connected, sorted by id: 3 and 4. The saved actors keep the
    /// order of registration and include the disconnected owner: 5, 3, 4. Peer 3 sends sequence 7
    /// and then 2, and both are carried out, so a lower number is not refused as late. Its receipts
    /// are saved as 2, 7 and its last sequence stays at the highest, 7. Connection and speed are
    /// saved as zero even for a connected actor.
    /// </summary>
    [Fact]
    public void A_checkpoint_lists_connected_actors_by_id_but_every_actor_in_registration_order()
    {
        var workshop = State("connected in reverse order");
        workshop.Run(5, 9, CoopAction.GrantBuild, "3");
        workshop.Disconnect(5);
        workshop.Connect(4);
        Assert.Equal("Mains libres", workshop.Execute(3, Command(7, CoopAction.Drop), true));
        workshop.Run(3, 2, CoopAction.Take, "stock.a");

        var checkpoint = workshop.CaptureCheckpoint();

        Assert.Equal([3ul, 4ul], checkpoint.world!.actors!.Select(actor => actor.peer));
        Assert.Equal([5ul, 3ul, 4ul], checkpoint.actors!.Select(saved => saved.actor!.peer));
        Assert.Equal([2, 7], checkpoint.actors![1].receipts!.Select(receipt => receipt.command!.sequence));
        var visitor = checkpoint.actors[1].actor!;
        Assert.Equal((10.0, 0.06, -27.0, 3, 7, true, 0ul, 0f), (visitor.x, visitor.y, visitor.z, visitor.carried, visitor.lastSequence, visitor.canBuild, visitor.connection, visitor.speed));
        Assert.Equal((5ul, true, CoopCheckpoint.CurrentVersion, ConstructionCatalog.Signature(Catalog)), (checkpoint.world.owner, checkpoint.ownerAssigned, checkpoint.version, checkpoint.catalogSignature));
    }

    /// <summary>
    /// Both changes go to the checkpoint only. If the receipt were shared, its target would now be
    /// "stock.b" and the repeated command 1 would no longer match it. If the history or the pose
    /// were shared, the wall would have moved to x 4.
    /// </summary>
    [Fact]
    public void A_checkpoint_shares_nothing_with_the_live_workshop()
    {
        var workshop = Busy();
        var checkpoint = workshop.CaptureCheckpoint();
        checkpoint.actors![0].receipts![0].command!.target = "stock.b";
        checkpoint.history![0].x = 4;

        Assert.Equal("OK", workshop.Execute(Owner, Command(1, CoopAction.Take, "stock.a"), true));
        Assert.Equal(0, workshop.Site.Records[0].Pose.X);
    }

    /// <summary>
    /// Receipts must survive the restore, or a client that sends a command again would run it
    /// twice. Command 8 answers "OK" although its lot is empty, and the visitor's hands stay empty.
    /// Command 5 repeats its old refusal even though the visitor may build by now, so the stored
    /// answer counts and not the present state. Command 7 comes back with another action and is
    /// refused as a reused id.
    /// </summary>
    [Fact]
    public void After_a_restore_reconnecting_actors_find_everything_and_repeats_get_their_answers()
    {
        var restored = RoundTrip(Busy());
        var revision = restored.Revision;

        var visitor = restored.Connect(Visitor);
        Assert.Equal((13.0, -27.0, true, false), (visitor.X, visitor.Z, visitor.CanBuild, visitor.Hands.IsCarrying));
        Assert.Equal("OK", restored.Execute(Visitor, Command(8, CoopAction.Take, "stock.b"), true));
        Assert.Equal("Visiteur : autorisation du propriétaire requise", restored.Execute(Visitor, Command(5, CoopAction.Take, "stock.b"), true));
        Assert.Equal("Identifiant de commande réutilisé", restored.Execute(Visitor, Command(7, CoopAction.Take, "drop.3"), true));
        Assert.False(visitor.Hands.IsCarrying);
        // The revision was read before the visitor connected. Connecting adds one, and the three
        // repeated commands add nothing.
        Assert.Equal(revision + 1, restored.Revision);

        // The repeated placement gets its stored "OK" and does not build a second wall.
        var owner = restored.Connect(Owner);
        Assert.Equal((12.0, -26.0, true), (owner.X, owner.Z, owner.CanBuild));
        Assert.Equal("OK", restored.Execute(Owner, Command(3, CoopAction.Place, "wall.planks"), true));
        Assert.Single(restored.Site.Records);
    }

    /// <summary>
    /// The planks are in the hands alone and no lot is left, so the saved quantity must be given
    /// back on reconnecting or the stock would shrink.
    /// </summary>
    [Fact]
    public void A_restored_carrier_still_holds_its_planks()
    {
        var restored = RoundTrip(State("carrying"));

        Assert.Equal(3, restored.Connect(Visitor).Hands.CarriedStack!.Quantity);
        Assert.Empty(restored.Capture().piles!);
    }

    /// <summary>
    /// The sequences 20 and 21 are above those already used by the visitor, so these run as new
    /// commands. The drop counter goes on from 3 to 4, which keeps lot ids from being used twice.
    /// </summary>
    [Fact]
    public void Emptied_lots_are_dropped_by_a_restore_and_drop_ids_go_on_after_the_saved_ones()
    {
        var restored = RoundTrip(Busy());
        Assert.Equal(["drop.3"], restored.Piles.Select(pile => pile.Id));

        restored.Connect(Visitor);
        restored.Run(Visitor, 20, CoopAction.Take, "drop.3");
        restored.Run(Visitor, 21, CoopAction.Drop);

        Assert.Equal("drop.4", restored.Piles[^1].Id);
    }

    /// <summary>
    /// After a restore the counter stands at the highest number read from a saved drop id, but at
    /// no less than 2, and the next drop takes one more. So "drop.9" gives 10, while "drop.1" still
    /// gives 3. Ids with no number after "drop.", or with another prefix, do not count. The visitor
    /// first takes the renamed lot so that it has something to drop.
    /// </summary>
    [Theory]
    [InlineData("drop.9", "drop.10")]
    [InlineData("drop.x", "drop.3")]
    [InlineData("drop.1", "drop.3")]
    [InlineData("stock.9", "drop.3")]
    public void Saved_drop_numbers_advance_the_counter(string savedId, string nextId)
    {
        var checkpoint = Busy().CaptureCheckpoint();
        checkpoint.world!.piles![0].id = savedId;
        var restored = CoopWorkshop.Restore(checkpoint, Materials.Planks, Catalog);

        restored.Connect(Visitor);
        restored.Run(Visitor, 20, CoopAction.Take, savedId);
        restored.Run(Visitor, 21, CoopAction.Drop);

        Assert.Equal(nextId, restored.Piles[^1].Id);
    }

    /// <summary>
    /// These are the outermost accepted values: 47 m either way in x and z, and 20 m up. An actor
    /// may stand as low as -1 m, but a lot may not lie below 0. The yaw only has to be finite, so
    /// -720 passes without being brought into one turn.
    /// </summary>
    [Fact]
    public void Lots_and_actors_at_the_world_limits_are_accepted()
    {
        var checkpoint = Busy().CaptureCheckpoint();
        var pile = checkpoint.world!.piles![0];
        (pile.x, pile.y, pile.z) = (-47, 20, 47);
        var owner = checkpoint.actors![0].actor!;
        (owner.x, owner.y, owner.z) = (47, -1, -47);
        var visitor = checkpoint.actors[1].actor!;
        (visitor.y, visitor.yaw) = (20, -720);

        var restored = CoopWorkshop.Restore(checkpoint, Materials.Planks, Catalog);

        Assert.Equal((-47.0, 20.0, 47.0), (restored.Piles[0].X, restored.Piles[0].Y, restored.Piles[0].Z));
        var back = restored.Connect(Owner);
        Assert.Equal((47.0, -1.0, -47.0), (back.X, back.Y, back.Z));
    }

    /// <summary>
    /// A missing resource or catalog is a mistake of the caller and is reported by parameter name.
    /// A null checkpoint is treated as bad data and gets the same message as a damaged one.
    /// </summary>
    [Fact]
    public void Restore_requires_its_resource_and_catalog()
    {
        var checkpoint = New().CaptureCheckpoint();
        Throws.Missing(() => CoopWorkshop.Restore(checkpoint, null!, Catalog), "resource");
        Throws.Missing(() => CoopWorkshop.Restore(checkpoint, Materials.Planks, null!), "definitions");
        Throws.ArgumentError(() => CoopWorkshop.Restore(checkpoint, Materials.Planks, [Catalog[0], null!]), "Catalog entries must be present.", "definitions");
        Throws.ArgumentError(() => CoopWorkshop.Restore(null, Materials.Planks, Catalog), Mismatch);
    }

    /// <summary>
    /// Each row makes one change to the checkpoint from Busy and names the message expected. The
    /// rows follow the checks: header and counts, lots, actors, receipts, owner, pieces with their
    /// journal, and last the total stock. Counts come before contents: the 65 lots are empty, which
    /// alone would be an invalid pile, yet the mismatch is reported. A new row should break just
    /// one rule, or an earlier check may answer for it. The signature is compared with case.
    /// </summary>
    public static TheoryData<string, Action<CoopCheckpoint>, string> Refusals => new()
    {
        { "version 2", saved => saved.version = 2, Mismatch },
        { "version 0", saved => saved.version = 0, Mismatch },
        { "another catalog", saved => saved.catalogSignature = ConstructionCatalog.Signature(ConstructionCatalog.Create(Materials.Raw)), Mismatch },
        { "signature in capitals", saved => saved.catalogSignature = saved.catalogSignature!.ToUpperInvariant(), Mismatch },
        { "no signature", saved => saved.catalogSignature = null, Mismatch },
        { "no world", saved => saved.world = null, Mismatch },
        { "no actors", saved => saved.actors = null, Mismatch },
        { "65 actors", saved => saved.actors = [.. Enumerable.Range(0, 65).Select(i => Actor((ulong)i + 1))], Mismatch },
        { "no lots", saved => saved.world!.piles = null, Mismatch },
        { "65 lots", saved => saved.world!.piles = [.. Enumerable.Range(0, 65).Select(i => Lot("lot." + i, 0))], Mismatch },
        { "no pieces", saved => saved.world!.pieces = null, Mismatch },
        { "11 pieces", saved => saved.world!.pieces = [.. Enumerable.Range(0, 11).Select(_ => saved.world.pieces![0])], Mismatch },
        { "a missing piece", saved => saved.world!.pieces = [saved.world.pieces![0], null!], Mismatch },
        { "no history", saved => saved.history = null, Mismatch },
        { "1025 history entries", saved => saved.history = [.. Enumerable.Range(0, 1025).Select(_ => saved.history![0])], Mismatch },
        { "7 stored", saved => saved.world!.stored = 7, Mismatch },
        { "-1 stored", saved => saved.world!.stored = -1, Mismatch },

        { "a missing lot", saved => saved.world!.piles = [null!], "Invalid saved pile." },
        { "a lot without id", saved => saved.world!.piles![0].id = null, "Invalid saved pile." },
        { "a blank lot id", saved => saved.world!.piles![0].id = " \t", "Invalid saved pile." },
        { "a 65-character lot id", saved => saved.world!.piles![0].id = new string('d', 65), "Invalid saved pile." },
        { "two lots of one id", saved => saved.world!.piles = [Lot("drop.3", 1), Lot("drop.3", 2)], "Invalid saved pile." },
        { "a lot below ground", saved => saved.world!.piles![0].y = -0.01, "Invalid saved pile." },
        { "a lot above 20 m", saved => saved.world!.piles![0].y = 20.01, "Invalid saved pile." },
        { "a lot at x 47.5", saved => saved.world!.piles![0].x = 47.5, "Invalid saved pile." },
        { "a lot at z -47.5", saved => saved.world!.piles![0].z = -47.5, "Invalid saved pile." },
        { "a lot at NaN", saved => saved.world!.piles![0].x = double.NaN, "Invalid saved pile." },
        { "a lot at infinite height", saved => saved.world!.piles![0].y = double.PositiveInfinity, "Invalid saved pile." },
        { "an empty lot", saved => saved.world!.piles![0].quantity = 0, "Invalid saved pile." },
        { "a negative lot", saved => saved.world!.piles![0].quantity = -3, "Invalid saved pile." },
        { "a lot of 13", saved => saved.world!.piles![0].quantity = 13, "Invalid initial cooperative stock." },

        { "a missing actor", saved => saved.actors![1] = null!, "Invalid saved actor." },
        { "an actor without snapshot", saved => saved.actors![1].actor = null, "Invalid saved actor." },
        { "an actor twice", saved => saved.actors![1].actor!.peer = Owner, "Invalid saved actor." },
        { "an actor without receipts", saved => saved.actors![1].receipts = null, "Invalid saved actor." },
        { "513 receipts", saved => saved.actors![1].receipts = [.. Enumerable.Range(1, 513).Select(i => Receipt(i))], "Invalid saved actor." },
        { "an actor at NaN", saved => saved.actors![1].actor!.x = double.NaN, "Invalid server pose." },
        { "an actor at 21 m", saved => saved.actors![1].actor!.y = 21, "Invalid server pose." },
        { "an actor below -1 m", saved => saved.actors![1].actor!.y = -1.5, "Invalid server pose." },
        { "an actor at z 48", saved => saved.actors![1].actor!.z = 48, "Invalid server pose." },
        { "an infinite yaw", saved => saved.actors![1].actor!.yaw = float.NegativeInfinity, "Invalid server pose." },
        { "negative hands", saved => saved.actors![1].actor!.carried = -1, "Invalid saved hands." },
        { "13 in hands", saved => saved.actors![1].actor!.carried = 13, "Invalid saved hands." },

        { "a missing receipt", saved => saved.actors![1].receipts![0] = null!, "Invalid saved receipt." },
        { "a receipt without command", saved => saved.actors![1].receipts![0].command = null, "Invalid saved receipt." },
        { "sequence 0", saved => saved.actors![1].receipts![0].command!.sequence = 0, "Invalid saved receipt." },
        { "sequence 1,000,001", saved => saved.actors![1].receipts![0].command!.sequence = 1_000_001, "Invalid saved receipt." },
        { "an unknown action", saved => saved.actors![1].receipts![0].command!.action = (CoopAction)9, "Invalid saved receipt." },
        { "a 65-character target", saved => saved.actors![1].receipts![0].command!.target = new string('t', 65), "Invalid saved receipt." },
        { "a NaN x", saved => saved.actors![1].receipts![0].command!.x = double.NaN, "Invalid saved receipt." },
        { "an infinite z", saved => saved.actors![1].receipts![0].command!.z = double.PositiveInfinity, "Invalid saved receipt." },
        { "no result", saved => saved.actors![1].receipts![0].result = null, "Invalid saved receipt." },
        { "an empty result", saved => saved.actors![1].receipts![0].result = "", "Invalid saved receipt." },
        { "a 257-character result", saved => saved.actors![1].receipts![0].result = new string('r', 257), "Invalid saved receipt." },
        { "a sequence twice", saved => saved.actors![1].receipts![1].command!.sequence = 5, "Invalid saved receipt." },

        { "an owner without actor", saved => saved.world!.owner = 9, "Missing saved owner." },
        { "the owner's actor missing", saved => saved.actors = [saved.actors![1]], "Missing saved owner." },

        { "an unknown piece", saved => saved.world!.pieces![0].definitionId = "shed.planks", "Unknown construction definition: shed.planks" },
        { "a piece the journal never placed", saved => saved.history = [], "Construction journal does not match saved state." },
        { "a piece moved off its journal", saved => saved.world!.pieces![0].x = 1, "Construction pose differs from its journal." },

        { "five planks", saved => saved.world!.piles![0].quantity = 2, "Checkpoint does not conserve stock." },
        { "seven planks in a lot", saved => saved.world!.piles![0].quantity = 4, "Checkpoint does not conserve stock." },
        { "seven planks with the hands", saved => saved.actors![0].actor!.carried = 1, "Checkpoint does not conserve stock." },
        { "seven planks with the chest", saved => saved.world!.stored = 1, "Checkpoint does not conserve stock." },
        { "a piece not in the record", saved => saved.world!.pieces = [], "Construction journal does not match saved state." },
    };

    /// <summary>
    /// The first parameter only labels the case in the test results, and the assertion gives it a
    /// use. Each case captures a new checkpoint, so one row's damage cannot reach another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Restore_refuses_every_damaged_checkpoint(string damage, Action<CoopCheckpoint> apply, string message)
    {
        Assert.NotNull(damage);
        var checkpoint = Busy().CaptureCheckpoint();
        apply(checkpoint);

        Throws.ArgumentError(() => CoopWorkshop.Restore(checkpoint, Materials.Planks, Catalog), message);
    }

    /// <summary>
    /// The flag and the owner's id are separate. With the flag cleared, peer 1 is still the saved
    /// owner and can grant, and reconnecting actors the workshop already knows does not change
    /// that. Peer 9 is new to it, so connecting takes the ownership over, and peer 1 is refused
    /// from then on.
    /// </summary>
    [Fact]
    public void Without_an_assigned_owner_the_saved_owner_id_still_grants_until_a_new_actor_takes_ownership()
    {
        var checkpoint = Busy().CaptureCheckpoint();
        checkpoint.ownerAssigned = false;
        var restored = CoopWorkshop.Restore(checkpoint, Materials.Planks, Catalog);
        restored.Connect(Owner);
        restored.Connect(Visitor);

        Assert.Equal("OK", restored.Execute(Owner, Command(30, CoopAction.GrantBuild, "2"), true));
        Assert.Equal("Seul le propriétaire peut inviter", restored.Execute(Visitor, Command(30, CoopAction.GrantBuild, "1"), true));

        restored.Disconnect(Visitor);
        restored.Connect(9);
        Assert.Equal(9ul, restored.Owner);
        Assert.Equal("Seul le propriétaire peut inviter", restored.Execute(Owner, Command(31, CoopAction.GrantBuild, "9"), true));
    }

    /// <summary>
    /// The list of connected actors may be null, since Restore does not read it. The list of saved
    /// actors may not; that case is among the refusals above.
    /// </summary>
    [Fact]
    public void Restore_ignores_the_saved_connected_actors()
    {
        var checkpoint = Busy().CaptureCheckpoint();
        checkpoint.world!.actors = null;

        Assert.Empty(CoopWorkshop.Restore(checkpoint, Materials.Planks, Catalog).Actors);
    }

    [Fact]
    public void A_chest_that_cannot_take_its_saved_planks_is_refused()
    {
        // Same id and unit mass, hence the same catalog signature, but stacks of four at most.
        var shortStacks = new ResourceDefinition(Materials.Planks.Id, "Planches", 1000, 4, ResourceStage.Processed);
        // The catalog was made for the normal planks, but it fits here because the id is the same.
        // The workshop has no pieces, so the chest and the lots alone must add up to six.
        var checkpoint = new CoopWorkshop(shortStacks, Catalog).CaptureCheckpoint();
        // One plank in the lot and five in the chest conserve the stock, so only the stack limit
        // of four can cause the refusal. Below, two and four also make six and fit.
        checkpoint.world!.piles = [Lot("stock.a", 1)];
        checkpoint.world.stored = 5;

        Throws.ArgumentError(() => CoopWorkshop.Restore(checkpoint, shortStacks, Catalog), "Invalid saved chest.");
        checkpoint.world.piles = [Lot("stock.a", 2)];
        checkpoint.world.stored = 4;
        Assert.Equal(4, CoopWorkshop.Restore(checkpoint, shortStacks, Catalog).Storage.Quantity);
    }

    /// <summary>
    /// The position is that of the lot in Busy and lies within the limits, so a test has to care
    /// only about id and quantity.
    /// </summary>
    private static CoopPileSnapshot Lot(string id, int quantity) => new() { id = id, x = 13, y = 0.03, z = -26, quantity = quantity };

    /// <summary>
    /// An actor at the origin with empty hands and no receipts, enough for the test that counts
    /// actors.
    /// </summary>
    private static CoopSavedActor Actor(ulong peer) => new() { actor = new CoopActorSnapshot { peer = peer }, receipts = [] };

    /// <summary>
    /// A valid receipt for a drop with empty hands, so that a long list of them is refused for its
    /// length and not for an entry.
    /// </summary>
    private static CoopSavedReceipt Receipt(int sequence) => new() { command = Command(sequence, CoopAction.Drop), result = "Mains libres" };
}
