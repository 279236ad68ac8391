/*
 * Pins down the rules of the shared co-op workshop: who may connect and build, what can be reached
 * from where, and how planks pass between lots, hands, chest and built pieces. A typical test
 * builds a fresh workshop, connects peers, positions them, sends numbered commands, then checks
 * the answer text together with the state left behind. Sequence numbers matter throughout, because
 * an actor's earlier answer is replayed when a number comes back, so a test that adds a step needs
 * an unused number. Many tests also check the revision or the plank mass, to show that a refusal
 * changed nothing.
 */
using static Wrenfold.Simulation.Tests.Coop.Workshops;

namespace Wrenfold.Simulation.Tests.Coop;

public sealed class CoopWorkshopTests
{
    /// <summary>
    /// Compared word for word, accents included, so rewording the workshop's answer breaks both
    /// tests that use it.
    /// </summary>
    private const string Permission = "Visiteur : autorisation du propriétaire requise";

    [Fact]
    public void A_new_workshop_holds_two_lots_of_three_and_nothing_else()
    {
        // An owner of 0 means nobody has connected yet, and the mass is the two lots of three
        // planks, 6 in all.
        var snapshot = New().Capture();

        Assert.Equal((0, 0, 0ul, Stock), (snapshot.revision, snapshot.stored, snapshot.owner, snapshot.mass));
        Assert.Empty(snapshot.actors!);
        Assert.Empty(snapshot.pieces!);
        // The comparison is ordered, so the lots must be captured as stock.a, then stock.b.
        Assert.Equal(
            [("stock.a", 10.0, 0.03, -27.0, 3), ("stock.b", 14.0, 0.03, -27.0, 3)],
            snapshot.piles!.Select(pile => (pile.id, pile.x, pile.y, pile.z, pile.quantity)));
    }

    [Fact]
    public void Construction_requires_its_resource_and_catalog()
    {
        Throws.Missing(() => new CoopWorkshop(null!, Catalog), "resource");
        Throws.Missing(() => new CoopWorkshop(Materials.Planks, null!), "definitions");
        // The null comes after a valid entry, so a check of the first entry alone would not pass.
        Throws.ArgumentError(() => new CoopWorkshop(Materials.Planks, [Catalog[0], null!]), "Catalog entries must be present.", "definitions");
    }

    /// <summary>
    /// Swaps the wall definition in the caller's array after construction. The chest must still
    /// drop from 3 to 0, the cost in the untouched catalog, and the checkpoint signature must match
    /// that catalog too.
    /// </summary>
    [Fact]
    public void The_workshop_keeps_its_own_copy_of_the_catalog()
    {
        var catalog = ConstructionCatalog.Create(Materials.Planks);
        var workshop = new CoopWorkshop(Materials.Planks, catalog);
        catalog[0] = new BuildPieceDefinition("wall.planks", Materials.Planks, 1, 0.5, 0.2, 2.5, BuildPieceKind.Wall);
        workshop.Connect(Owner);
        workshop.Run(Owner, 1, CoopAction.Take, "stock.a");
        workshop.MoveTo(Owner, 12, -28);
        workshop.Run(Owner, 2, CoopAction.Deposit);

        workshop.Run(Owner, 3, CoopAction.Place, "wall.planks");

        Assert.Equal(0, workshop.Storage.Quantity);
        Assert.Equal(ConstructionCatalog.Signature(Catalog), workshop.CaptureCheckpoint().catalogSignature);
    }

    [Fact]
    public void The_first_actor_owns_and_builds_and_the_second_spawns_beside_it()
    {
        var workshop = New();
        var owner = workshop.Connect(Owner);
        var visitor = workshop.Connect(Visitor);

        // The first spawn is (10, -28) and the second (14, -28). Each connection adds one to the
        // revision, hence 2 below.
        Assert.Equal((Owner, true, 10.0, 0.06, -28.0), (workshop.Owner, owner.CanBuild, owner.X, owner.Y, owner.Z));
        Assert.Equal((false, 14.0, -28.0), (visitor.CanBuild, visitor.X, visitor.Z));
        Assert.Equal(2, workshop.Revision);
        Assert.Equal([Owner, Visitor], workshop.Actors.Select(actor => actor.Peer));
    }

    /// <summary>
    /// The first spawn counts as taken while an actor is within about 0.7 m on both axes, a square
    /// rather than a circle: (9.31, -27.31) is 0.69 m off on each axis, nearly 0.98 m diagonally,
    /// and still blocks it. An offset of 0.71 m on a single axis frees it.
    /// </summary>
    [Theory]
    [InlineData(10.69, -28.0, 14.0)]
    [InlineData(9.31, -27.31, 14.0)]
    [InlineData(10.71, -28.0, 10.0)]
    [InlineData(10.0, -28.71, 10.0)]
    [InlineData(10.0, -27.29, 10.0)]
    public void The_second_spawn_point_is_used_while_the_first_is_taken(double x, double z, double spawnX)
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.MoveTo(Owner, x, z);

        Assert.Equal(spawnX, workshop.Connect(Visitor).X);
    }

    /// <summary>
    /// Owner 7 has left before the visitor arrives, yet the workshop keeps 7 as owner and the
    /// newcomer gets no building right. Being alone in the workshop is not enough to inherit it.
    /// </summary>
    [Fact]
    public void Ownership_never_moves_once_given()
    {
        var workshop = New();
        workshop.Connect(7);
        workshop.Disconnect(7);
        var later = workshop.Connect(Visitor);

        Assert.Equal((7ul, false), (workshop.Owner, later.CanBuild));
    }

    [Fact]
    public void Two_connected_actors_at_most_and_never_the_same_one_twice()
    {
        var workshop = New();
        workshop.Connect(Owner);
        // There is still a free place here, so this refusal comes from the duplicate peer,
        // although it shares its message with the full workshop.
        Throws.InvalidOperation(() => workshop.Connect(Owner), "Two distinct peers maximum.");
        workshop.Connect(Visitor);
        Throws.InvalidOperation(() => workshop.Connect(3), "Two distinct peers maximum.");
        Throws.InvalidOperation(() => workshop.Connect(Visitor), "Two distinct peers maximum.");
        // The three refused connections leave the revision at 2.
        Assert.Equal(2, workshop.Revision);
    }

    /// <summary>
    /// The limit counts remembered peers, not connected ones: nobody is connected when peer 65 is
    /// refused. Peer 64 is already known, so it needs no new place.
    /// </summary>
    [Fact]
    public void Sixty_four_actors_ever_and_known_ones_still_come_back()
    {
        var workshop = New();
        for (ulong peer = 1; peer <= 64; peer++)
        {
            workshop.Connect(peer);
            workshop.Disconnect(peer);
        }

        Throws.InvalidOperation(() => workshop.Connect(65), "Prototype profile limit reached.");
        Assert.Equal(64ul, workshop.Connect(64).Peer);
    }

    [Fact]
    public void A_reconnected_actor_finds_its_pose_hands_permission_and_receipts()
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.Connect(Visitor);
        workshop.Run(Owner, 1, CoopAction.GrantBuild, "2");
        // Stands 2 m from stock.b, inside the 2.2 m reach.
        workshop.MoveTo(Visitor, 12, -27);
        workshop.Run(Visitor, 5, CoopAction.Take, "stock.b");
        workshop.Disconnect(Owner);
        var revision = workshop.Revision;

        // This disconnection adds one to the revision although it also puts a load down. Repeating
        // it, or disconnecting a peer never seen, adds nothing.
        workshop.Disconnect(Visitor);
        Assert.Null(workshop.Find(Visitor));
        workshop.Disconnect(Visitor);
        workshop.Disconnect(99);
        Assert.Equal(revision + 1, workshop.Revision);

        var back = workshop.Connect(Visitor);
        // The single receipt is that of sequence 5, so a reconnected client cannot run that number
        // again.
        Assert.Equal((12.0, -27.0, true, 1), (back.X, back.Z, back.CanBuild, back.Receipts.Count));
        Assert.Equal(revision + 2, workshop.Revision);
        // Disconnecting put the planks down where the actor stood.
        Assert.False(back.Hands.IsCarrying);
        // The load lands at the actor's own position, unlike the Drop command, which places it one
        // metre ahead. The id continues after the two stock lots, hence drop.3, and the new lot is
        // last in the list.
        Assert.Equal(("drop.3", 12.0, -27.0, 3), workshop.Capture().piles!.Select(p => (p.id, p.x, p.z, p.quantity)).Last());
    }

    /// <summary>
    /// The 64-lot limit that refuses a Drop command does not hold back a disconnection, which adds
    /// a 65th lot so that the planks stay in the world.
    /// </summary>
    [Fact]
    public void Disconnecting_puts_down_the_load_even_when_lots_are_at_their_limit()
    {
        var workshop = FullOfLots(out var sequence);
        workshop.Run(Owner, sequence, CoopAction.Take, "drop.64");
        workshop.MoveTo(Owner, 5, -20);

        workshop.Disconnect(Owner);

        Assert.Equal(65, workshop.Piles.Count);
        Assert.Equal(("drop.65", 5.0, -20.0, 3), workshop.Capture().piles!.Select(p => (p.id, p.x, p.z, p.quantity)).Last());
    }

    /// <summary>
    /// Each row spoils one value and leaves the others valid. The limits are -1 to 20 for height
    /// and 47 either way for x and z, and every value must be finite. The pose must be checked in
    /// full before any field is written, since the spawn pose has to survive.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0, 0, 0)]
    [InlineData(0, double.PositiveInfinity, 0, 0)]
    [InlineData(0, 0, 0, float.NaN)]
    [InlineData(0, -1.01, 0, 0)]
    [InlineData(0, 20.01, 0, 0)]
    [InlineData(47.01, 0, 0, 0)]
    [InlineData(0, 0, -47.01, 0)]
    public void An_invalid_server_pose_is_refused_and_changes_nothing(double x, double y, double z, float yaw)
    {
        var workshop = New();
        var actor = workshop.Connect(Owner);

        Throws.ArgumentError(() => workshop.SetServerPose(Owner, x, y, z, yaw), "Invalid server pose.");
        Assert.Equal((10.0, 0.06, -28.0, 0f), (actor.X, actor.Y, actor.Z, actor.Yaw));
    }

    /// <summary>
    /// The limits themselves are accepted. Poses do not count as revisions, so the value stays at
    /// the 1 given by the connection. A remembered but disconnected actor is refused just like a
    /// stranger.
    /// </summary>
    [Fact]
    public void Server_poses_reach_the_world_edges_and_need_a_connected_actor()
    {
        var workshop = New();
        var actor = workshop.Connect(Owner);
        workshop.SetServerPose(Owner, -47, 20, 47, 270);
        Assert.Equal((-47.0, 20.0, 47.0, 270f), (actor.X, actor.Y, actor.Z, actor.Yaw));
        workshop.SetServerPose(Owner, 47, -1, -47, 0);
        Assert.Equal(1, workshop.Revision);

        Throws.ArgumentError(() => workshop.SetServerPose(Visitor, 0, 0, 0, 0), "Unknown peer.");
        workshop.Disconnect(Owner);
        Throws.ArgumentError(() => workshop.SetServerPose(Owner, 0, 0, 0, 0), "Unknown peer.");
    }

    /// <summary>
    /// Covers the checks made before a command is considered at all: a sequence from 1 to
    /// 1,000,000, a defined action, a target of at most 64 characters and finite coordinates.
    /// </summary>
    public static TheoryData<CoopCommand?> InvalidCommands => new()
    {
        null,
        Command(0, CoopAction.Take, "stock.a"),
        Command(1_000_001, CoopAction.Take, "stock.a"),
        Command(-1, CoopAction.Take, "stock.a"),
        Command(1, (CoopAction)5),
        Command(1, (CoopAction)(-1)),
        Command(1, CoopAction.Take, new string('a', 65)),
        Command(1, CoopAction.Place, "wall.planks", x: double.NaN),
        Command(1, CoopAction.Place, "wall.planks", z: double.NegativeInfinity),
    };

    /// <summary>
    /// A malformed command, even null, gets an answer rather than an exception, and its sequence is
    /// not recorded as used. The last check sends a well-formed command from a peer who is not
    /// connected, which gets the same answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidCommands))]
    public void Invalid_commands_are_answered_without_a_receipt(CoopCommand? command)
    {
        var workshop = New();
        var actor = workshop.Connect(Owner);

        Assert.Equal("Commande invalide", workshop.Execute(Owner, command, true));
        Assert.Empty(actor.Receipts);
        Assert.Equal("Commande invalide", workshop.Execute(Visitor, Command(1, CoopAction.Take, "stock.a"), true));
    }

    [Fact]
    public void The_extreme_valid_sequences_and_a_64_character_target_are_executed()
    {
        var workshop = New();
        workshop.Connect(Owner);

        // The answer about reach shows that the 64-character target passed validation and failed
        // later, when the lot was looked up.
        Assert.Equal("Lot hors de portée", workshop.Execute(Owner, Command(1, CoopAction.Take, new string('a', 64)), true));
        // Sequences may jump, here from 1 straight to 1,000,000; they need not be consecutive.
        workshop.Run(Owner, 1_000_000, CoopAction.Take, "stock.a");
        Assert.Equal(1_000_000, workshop.CaptureCheckpoint().actors![0].actor!.lastSequence);
    }

    [Fact]
    public void A_visitor_is_refused_until_granted_and_every_answer_is_kept()
    {
        var workshop = New();
        workshop.Connect(Owner);
        var visitor = workshop.Connect(Visitor);
        workshop.MoveTo(Visitor, 12, -27);
        var take = Command(4, CoopAction.Take, "stock.b");

        Assert.Equal(Permission, workshop.Execute(Visitor, take, true));
        // The copy is another object with the same content, so repeats are recognised by value.
        // The next line keeps the number but changes the target, and is reported as reuse.
        Assert.Equal(Permission, workshop.Execute(Visitor, take.Copy(), true));
        Assert.Equal("Identifiant de commande réutilisé", workshop.Execute(Visitor, Command(4, CoopAction.Take, "stock.a"), true));
        // Refusals are recorded as receipts but do not raise the revision, which still holds the
        // two connections.
        Assert.Equal(2, workshop.Revision);

        workshop.Run(Owner, 1, CoopAction.GrantBuild, "2");
        // The refused sequence stays used, even now that the same command would succeed.
        Assert.Equal(Permission, workshop.Execute(Visitor, take, true));
        workshop.Run(Visitor, 5, CoopAction.Take, "stock.b");
        Assert.Equal(3, visitor.Hands.CarriedStack!.Quantity);

        // The owner is 2 m from stock.b, so the refusal is not about distance. An emptied lot
        // stays known by its id and gets its own answer, distinct from that for an unknown lot.
        workshop.MoveTo(Owner, 12, -27);
        Assert.Equal("Lot déjà pris", workshop.Execute(Owner, Command(2, CoopAction.Take, "stock.b"), true));
    }

    [Fact]
    public void A_repeated_success_answers_OK_without_running_again()
    {
        var workshop = New();
        var owner = workshop.Connect(Owner);
        var take = Command(1, CoopAction.Take, "stock.a");
        workshop.Run(Owner, 1, CoopAction.Take, "stock.a");
        var revision = workshop.Revision;

        Assert.Equal("OK", workshop.Execute(Owner, take, true));
        // Even a failing geometry verdict does not alter the replay: the receipt is looked up
        // before the verdict is considered.
        Assert.Equal("OK", workshop.Execute(Owner, take, false));

        Assert.Equal((3, revision), (owner.Hands.CarriedStack!.Quantity, workshop.Revision));
        Assert.Equal("OK", owner.Receipts[1].Result);
        Assert.True(take.SameAs(owner.Receipts[1].Command));
    }

    /// <summary>
    /// Alters both the command that was sent and the one read back from the receipt. Neither change
    /// may reach the stored command, otherwise the altered resend at the end would pass for a
    /// faithful repeat.
    /// </summary>
    [Fact]
    public void Receipts_keep_their_own_copy_of_the_command()
    {
        var workshop = New();
        var owner = workshop.Connect(Owner);
        var take = Command(1, CoopAction.Take, "stock.a");
        workshop.Execute(Owner, take, true);

        take.target = "stock.b";
        owner.Receipts[1].Command.target = "stock.b";

        Assert.Equal("stock.a", owner.Receipts[1].Command.target);
        Assert.Equal("Identifiant de commande réutilisé", workshop.Execute(Owner, take, true));
    }

    /// <summary>
    /// Refused commands fill receipts too, so 512 useless drops exhaust the allowance. Receipts are
    /// searched before the limit is applied, which is why 512 still answers. The refused 513th
    /// leaves no receipt and no planks in hand, although stock.a is in reach from the spawn.
    /// </summary>
    [Fact]
    public void The_513th_distinct_command_is_refused_but_earlier_ones_still_answer()
    {
        var workshop = New();
        var owner = workshop.Connect(Owner);
        for (var sequence = 1; sequence <= 512; sequence++)
        {
            Assert.Equal("Mains libres", workshop.Execute(Owner, Command(sequence, CoopAction.Drop), true));
        }

        Assert.Equal("Limite du prototype atteinte", workshop.Execute(Owner, Command(513, CoopAction.Take, "stock.a"), true));
        Assert.Equal("Mains libres", workshop.Execute(Owner, Command(512, CoopAction.Drop), true));
        Assert.Equal((512, false), (owner.Receipts.Count, owner.Hands.IsCarrying));
    }

    /// <summary>
    /// The target must be the peer number in plain digits: a sign or a leading space is refused
    /// even though a lenient parser would read 2. The long number is 2^64 + 1, which would wrap
    /// round to 1, the connected owner, if overflow went unnoticed. The geometry verdict is false
    /// in every row, so grants do not depend on it.
    /// </summary>
    [Theory]
    [InlineData(Visitor, "2", "Seul le propriétaire peut inviter")]
    [InlineData(Owner, "3", "Visiteur absent")]
    [InlineData(Owner, "x", "Visiteur absent")]
    [InlineData(Owner, "", "Visiteur absent")]
    [InlineData(Owner, null, "Visiteur absent")]
    [InlineData(Owner, "+2", "Visiteur absent")]
    [InlineData(Owner, " 2", "Visiteur absent")]
    [InlineData(Owner, "18446744073709551617", "Visiteur absent")]
    [InlineData(Owner, "2", "OK")]
    [InlineData(Owner, "1", "OK")]
    public void Only_the_owner_grants_and_only_to_a_connected_actor(ulong sender, string? target, string expected)
    {
        var workshop = New();
        workshop.Connect(Owner);
        var visitor = workshop.Connect(Visitor);

        Assert.Equal(expected, workshop.Execute(sender, Command(1, CoopAction.GrantBuild, target), false));
        Assert.Equal(expected == "OK" && target == "2", visitor.CanBuild);
    }

    [Fact]
    public void A_grant_to_a_disconnected_actor_finds_nobody()
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.Connect(Visitor);
        workshop.Disconnect(Visitor);

        Assert.Equal("Visiteur absent", workshop.Execute(Owner, Command(1, CoopAction.GrantBuild, "2"), true));
    }

    /// <summary>
    /// Fixes the order of checks: permission, then the geometry verdict, then the action's own
    /// conditions. The owner's Drop shows the last step, since empty hands would otherwise answer
    /// "Mains libres". Both peers use sequence 1 without clashing because receipts belong to an
    /// actor.
    /// </summary>
    [Theory]
    [InlineData(CoopAction.Take, "stock.a")]
    [InlineData(CoopAction.Deposit, null)]
    [InlineData(CoopAction.Place, "wall.planks")]
    [InlineData(CoopAction.Drop, null)]
    public void Permission_comes_before_the_geometry_verdict(CoopAction action, string? target)
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.Connect(Visitor);

        Assert.Equal(Permission, workshop.Execute(Visitor, Command(1, action, target), false));
        Assert.Equal("Obstacle ou emplacement invalide", workshop.Execute(Owner, Command(1, action, target), false));
        Assert.Equal(Stock, workshop.Capture().mass);
    }

    /// <summary>
    /// The limit is inclusive: from x = 7.8 to the lot at x = 10 is 2.2 m. One micrometre more is
    /// refused, so any rounding allowance must be smaller than that.
    /// </summary>
    [Theory]
    [InlineData(7.8, -27.0, "OK")]
    [InlineData(10.0, -24.8, "OK")]
    [InlineData(7.799999, -27.0, "Lot hors de portée")]
    [InlineData(10.0, -24.79999, "Lot hors de portée")]
    public void A_lot_is_reached_within_2_2_m(double x, double z, string expected)
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.MoveTo(Owner, x, z);

        Assert.Equal(expected, workshop.Execute(Owner, Command(1, CoopAction.Take, "stock.a"), true));
    }

    [Fact]
    public void Take_refuses_unknown_lots_and_busy_hands()
    {
        var workshop = New();
        workshop.Connect(Owner);
        // Midway between the lots, 2 m from both, so distance explains none of the refusals below.
        workshop.MoveTo(Owner, 12, -27);

        Assert.Equal("Lot hors de portée", workshop.Execute(Owner, Command(1, CoopAction.Take, "stock.c"), true));
        Assert.Equal("Lot hors de portée", workshop.Execute(Owner, Command(2, CoopAction.Take), true));
        workshop.Run(Owner, 3, CoopAction.Take, "stock.a");
        Assert.Equal("Mains occupées", workshop.Execute(Owner, Command(4, CoopAction.Take, "stock.b"), true));
        // The captured list leaves out the emptied stock.a, and the refused second take left
        // stock.b whole.
        Assert.Equal(3, workshop.Capture().piles!.Single().quantity);
    }

    /// <summary>
    /// The rows place the chest at (12, -29): 2.2 m away along either axis is accepted. Past the
    /// limit, the planks stay out of the chest.
    /// </summary>
    [Theory]
    [InlineData(12.0, -26.8, "OK")]
    [InlineData(9.8, -29.0, "OK")]
    [InlineData(12.0, -26.79999, "Coffre hors de portée")]
    [InlineData(14.2001, -29.0, "Coffre hors de portée")]
    public void The_chest_is_reached_within_2_2_m(double x, double z, string expected)
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.Run(Owner, 1, CoopAction.Take, "stock.a");
        workshop.MoveTo(Owner, x, z);

        Assert.Equal(expected, workshop.Execute(Owner, Command(2, CoopAction.Deposit), true));
        Assert.Equal(expected == "OK" ? 3 : 0, workshop.Storage.Quantity);
    }

    [Fact]
    public void Depositing_empty_hands_is_impossible()
    {
        var workshop = New();
        workshop.Connect(Owner);
        // One metre from the chest, so the empty hands cause the refusal.
        workshop.MoveTo(Owner, 12, -28);

        Assert.Equal("Dépôt impossible", workshop.Execute(Owner, Command(1, CoopAction.Deposit), true));
    }

    // Actor position (world), placement point (plot-local): the three ranges at and just past their limits.
    [Theory]
    [InlineData(12.0, -27.0, 0.0, 3.0, "OK")]
    [InlineData(12.0, -23.0, 0.0, 2.0, "OK")]
    [InlineData(12.0, -27.01, 0.0, 3.0, "Chantier inaccessible")]
    [InlineData(12.0, -22.99, 0.0, 2.0, "Chantier inaccessible")]
    [InlineData(12.0, -25.0, 0.0, 3.01, "Chantier inaccessible")]
    [InlineData(16.9, -25.0, 4.9, 0.0, "Chantier inaccessible")]
    public void Building_needs_the_site_within_5_m_the_chest_within_6_m_and_the_point_within_7_m(
        double x, double z, double pieceX, double pieceZ, string expected)
    {
        // With the plot's origin at (12, -25), the ranges are actor to point 5 m, actor to chest 6
        // m and chest to point 7 m. In the first row the point is at z = -22, exactly 5 m from the
        // actor and 7 m from the chest. In the last row the actor stands on the point itself, but
        // the chest is about 6.3 m away.
        var workshop = WithThreeInChest();
        workshop.MoveTo(Owner, x, z);

        Assert.Equal(expected, workshop.Execute(Owner, Command(3, CoopAction.Place, "wall.planks", pieceX, pieceZ), true));
        Assert.Equal(expected == "OK" ? 0 : 3, workshop.Storage.Quantity);
    }

    [Fact]
    public void A_placed_piece_takes_its_cost_from_the_chest_and_is_named_after_actor_and_sequence()
    {
        var workshop = WithThreeInChest();
        workshop.MoveTo(Owner, 12, -26);
        var revision = workshop.Revision;

        workshop.Run(Owner, 3, CoopAction.Place, "wall.planks", 1.5, 0.5, 1);

        var piece = workshop.Capture().pieces!.Single();
        // The id joins peer 1 and sequence 3. As a sequence runs at most once per actor, no two
        // pieces share an id.
        Assert.Equal(("1:3", "wall.planks", 1.5, 0.0, 0.5, 1, false), (piece.id, piece.definitionId, piece.x, piece.y, piece.z, piece.rotation, piece.doorOpen));
        // The mass stays at 6 because the three planks built into the wall are still counted.
        Assert.Equal((0, revision + 1, Stock), (workshop.Storage.Quantity, workshop.Revision, workshop.Capture().mass));
    }

    /// <summary>
    /// The site's own reason is appended to the answer: a roof with nothing under it lacks support,
    /// and quarter turn 4 lies outside the accepted poses. Names must match exactly, so a trailing
    /// dot makes a piece unknown.
    /// </summary>
    [Theory]
    [InlineData("roof.planks", 0, "Construction refusée : SupportRequired")]
    [InlineData("wall.planks", 4, "Construction refusée : InvalidPose")]
    [InlineData("wall.planks.", 0, "Pièce inconnue")]
    [InlineData(null, 0, "Pièce inconnue")]
    public void Unknown_pieces_and_site_refusals_are_named(string? piece, int rotation, string expected)
    {
        var workshop = WithThreeInChest();
        workshop.MoveTo(Owner, 12, -26);

        Assert.Equal(expected, workshop.Execute(Owner, Command(3, CoopAction.Place, piece, rotation: rotation), true));
        Assert.Equal(3, workshop.Storage.Quantity);
    }

    [Fact]
    public void Placing_needs_empty_hands_and_planks_in_the_chest()
    {
        var workshop = WithThreeInChest();
        workshop.MoveTo(Owner, 12, -26);
        workshop.Run(Owner, 3, CoopAction.Place, "wall.planks");
        workshop.MoveTo(Owner, 13, -27);
        workshop.Run(Owner, 4, CoopAction.Take, "stock.b");

        // Carried planks block building with the same answer as distance. Once they are dropped,
        // the same request from the same spot gets as far as the empty chest, which shows that
        // distance was not the cause.
        Assert.Equal("Chantier inaccessible", workshop.Execute(Owner, Command(5, CoopAction.Place, "floor.planks", 0, -3), true));
        workshop.Run(Owner, 6, CoopAction.Drop);
        Assert.Equal("Construction refusée : InsufficientMaterials", workshop.Execute(Owner, Command(7, CoopAction.Place, "floor.planks", 0, -3), true));
    }

    [Fact]
    public void Drops_land_one_metre_ahead_with_fresh_ids()
    {
        var workshop = New();
        var owner = workshop.Connect(Owner);
        Assert.Equal("Mains libres", workshop.Execute(Owner, Command(1, CoopAction.Drop), true));

        workshop.Run(Owner, 2, CoopAction.Take, "stock.a");
        workshop.Run(Owner, 3, CoopAction.Drop);
        workshop.Run(Owner, 4, CoopAction.Take, "drop.3");
        // From (11, -26) the drop lands at (11, -25), so ahead is towards positive z here.
        workshop.MoveTo(Owner, 11, -26);
        workshop.Run(Owner, 5, CoopAction.Drop);

        Assert.False(owner.Hands.IsCarrying);
        Assert.Equal(
            [("stock.b", 14.0, 0.03, -27.0), ("drop.4", 11.0, 0.03, -25.0)],
            workshop.Capture().piles!.Select(pile => (pile.id, pile.x, pile.y, pile.z)));
        // Emptied lots remain in Piles but not in the capture: four exist, two hold planks. New
        // ids follow that count, which is why the second drop is drop.4 and drop.3 is not reused.
        Assert.Equal(4, workshop.Piles.Count);
    }

    /// <summary>
    /// Emptied lots count towards the limit: once drop.64 is taken, stock.b alone still holds
    /// planks, yet the drop is refused.
    /// </summary>
    [Fact]
    public void Dropping_stops_at_64_lots()
    {
        var workshop = FullOfLots(out var sequence);
        workshop.Run(Owner, sequence, CoopAction.Take, "drop.64");

        Assert.Equal("Trop de lots dans le prototype", workshop.Execute(Owner, Command(sequence + 1, CoopAction.Drop), true));
        Assert.Equal(64, workshop.Piles.Count);
    }

    /// <summary>The owner has taken and dropped "stock.a" until 64 lots exist, the last being drop.64 in reach.</summary>
    private static CoopWorkshop FullOfLots(out int nextSequence)
    {
        var workshop = New();
        workshop.Connect(Owner);
        var sequence = 1;
        var lot = "stock.a";
        // Each round empties one lot and adds another, so it takes 62 rounds to go from 2 lots to
        // 64. The actor never moves, so every drop lands at the same place, in reach of the next
        // take.
        while (workshop.Piles.Count < 64)
        {
            workshop.Run(Owner, sequence++, CoopAction.Take, lot);
            workshop.Run(Owner, sequence++, CoopAction.Drop);
            lot = workshop.Piles[^1].Id;
        }

        // The 62 rounds use sequences 1 to 124, so the caller continues at 125, well below the
        // 512-receipt limit.
        nextSequence = sequence;
        return workshop;
    }
}
