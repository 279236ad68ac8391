/*
 * Exercises how a ConstructionSite is saved and brought back: Restore takes the standing pieces, a
 * command journal and the demolished mass, follows the journal and refuses the snapshot unless
 * they agree. Tests feed it journals made with the Place, Move and Remove helpers, or a history
 * captured from a live site. Failure tests compare the exact message, which shows the rule that
 * refused. A null journal is a case of its own, in which placements are generated from the pieces.
 * Shared values such as Owner, Wall and Catalog come from Plot.
 */
using static Wrenfold.Simulation.Tests.Construction.Plot;

namespace Wrenfold.Simulation.Tests.Construction;

public class ConstructionJournalTests
{
    /// <summary>
    /// A placement uses the new piece's ID as its command ID too, so one string fills both fields.
    /// Restore refuses placements where the two differ.
    /// </summary>
    private static ConstructionCommand Place(string id, double x = 0, double z = 0, int rotation = 0, double y = 0, string definitionId = "wall.planks") =>
        new() { commandId = id, targetId = id, definitionId = definitionId, action = ConstructionAction.Place, x = x, y = y, z = z, rotation = rotation };

    private static ConstructionCommand Move(string commandId, string target, double x = 0, double z = 0, string definitionId = "wall.planks") =>
        new() { commandId = commandId, targetId = target, definitionId = definitionId, action = ConstructionAction.Move, x = x, z = z };

    /// <summary>
    /// A removal needs no pose, so x, y, z and rotation keep their zero defaults. The definition
    /// must still match the placed piece, as edits are checked against it.
    /// </summary>
    private static ConstructionCommand Remove(string commandId, string target, string definitionId = "wall.planks") =>
        new() { commandId = commandId, targetId = target, definitionId = definitionId, action = ConstructionAction.Remove };

    /// <summary>
    /// Splits one tuple per piece into the three parallel arrays that Restore expects, which keeps
    /// their lengths equal. A null journal is passed on as null, which does not mean the same as an
    /// empty one.
    /// </summary>
    private static ConstructionSite Restore(
        (BuildPieceDefinition? Definition, string? Id, BuildPose Pose)[] pieces,
        ConstructionCommand?[]? journal,
        long demolishedMass = 0,
        BuildPieceDefinition[]? catalog = null) =>
        ConstructionSite.Restore(
            Owner, 5, 5,
            pieces.Select(piece => piece.Definition).ToArray(),
            pieces.Select(piece => piece.Id).ToArray(),
            pieces.Select(piece => piece.Pose).ToArray(),
            journal, demolishedMass, catalog);

    private static string Text(ConstructionCommand command) => JsonRecord.Write(command);

    [Fact]
    public void A_journal_of_a_placed_moved_and_removed_piece_restores_an_empty_site_with_its_history()
    {
        // The last command leaves nothing standing, so the saved piece list is empty and the
        // demolished mass must be that of the one removed wall.
        ConstructionCommand[] journal = [Place("a", 1, 1), Move("m", "a", -1, 2), Remove("r", "a")];

        var site = Restore([], journal, PieceMass, Catalog);

        Assert.Empty(site.Records);
        Assert.Equal(PieceMass, site.DemolishedMassGrams);
        var history = site.CaptureHistory();
        // Comparing JSON text checks the serialized fields by value; the next line then shows that
        // the site hands out other objects.
        Assert.Equal(journal.Select(Text), history.Select(Text));
        Assert.All(history.Zip(journal), pair => Assert.NotSame(pair.First, pair.Second));

        // The site keeps copies: neither the saved entries nor a captured history reach its journal.
        journal[0].x = 3;
        history[1].commandId = "changed";
        Assert.Equal("a", site.CaptureHistory()[0].commandId);
        Assert.Equal(1, site.CaptureHistory()[0].x);
        Assert.Equal("m", site.CaptureHistory()[1].commandId);
    }

    [Fact]
    public void A_restored_site_continues_its_journal_and_keeps_its_ids_bound()
    {
        // Piece a was placed at (1, 1) and moved to (2, 0), so the saved pose must be that of the
        // move, not of the placement.
        var site = Restore([(Wall, "a", new BuildPose(2, 0, 0, 0))], [Place("a", 1, 1), Move("m", "a", 2, 0)]);

        // Repeating the placement with its original pose returns Success and the standing record,
        // even though the piece has since moved.
        Assert.Equal(BuildResult.Success, site.TryPlace("a", Owner, Wall, new BuildPose(1, 1, 0, 0), null, true, out var replayed));
        Assert.Same(site.Records[0], replayed);
        Assert.Equal(BuildResult.AlreadyApplied, site.TryMove("m", Owner, "a", new BuildPose(2, 0, 0, 0), true));
        // Command m is bound to x 2, so reusing its ID with x -2 is a conflict, while the
        // identical repeat above is reported as already applied.
        Assert.Equal(BuildResult.CommandConflict, site.TryMove("m", Owner, "a", new BuildPose(-2, 0, 0, 0), true));
        Assert.Equal(BuildResult.Success, site.TryRemove("r", Owner, "a"));
        Assert.Equal(["a", "m", "r"], site.CaptureHistory().Select(command => command.commandId));
    }

    [Fact]
    public void A_piece_moved_without_end_keeps_a_journal_that_saves_and_replays_to_the_same_site()
    {
        var site = Site();
        // Plot.Place is spelled out because this class has its own Place, which builds a command
        // and hides the imported one.
        var wall = Plot.Place(site, Wall, 0, 0);
        var table = Plot.Place(site, Table, 2.5, 2.5);
        // The moves alternate x between -2.5 and 0 under new command IDs, so none is a replay. The
        // last one, i = 24999, is odd and gives x 0 with 24999 % 4 = 3 quarter turns.
        for (var i = 0; i < 25_000; i++)
            Assert.Equal(BuildResult.Success, site.TryMove(Guid.NewGuid().ToString("N"), Owner, wall.Id, new BuildPose(i % 2 == 0 ? -2.5 : 0, 0, i % 4, 0), true));
        Assert.Equal(BuildResult.Success, site.TryMove("last", Owner, table.Id, new BuildPose(2.5, -2.5, 1, 0), true));
        Assert.Equal(BuildResult.Success, site.TryRemove("gone", Owner, table.Id));

        var history = site.CaptureHistory();
        // Of the 25,000 wall moves only the latest remains, since a later move of a piece takes
        // the place of the earlier one. That leaves two placements, one move per piece and the
        // table's removal, and keeps the journal from growing with the number of moves.
        Assert.Equal(
            [(ConstructionAction.Place, wall.Id), (ConstructionAction.Place, table.Id), (ConstructionAction.Move, wall.Id),
             (ConstructionAction.Move, table.Id), (ConstructionAction.Remove, table.Id)],
            history.Select(c => (c.action, c.targetId)));
        // wall.Pose already holds the last move's result, because the site updates the record it
        // handed out. The catalog is needed since the table no longer stands and its mass must
        // still be found.
        var restored = Restore([(Wall, wall.Id, wall.Pose)], history, PieceMass, Catalog);
        Assert.True(restored.Records[0].Pose.SameAs(wall.Pose));
        Assert.Equal(site.DemolishedMassGrams, restored.DemolishedMassGrams);
        // The latest move is still bound to its id.
        Assert.Equal(BuildResult.AlreadyApplied, restored.TryMove("last", Owner, table.Id, new BuildPose(2.5, -2.5, 1, 0), true));
    }

    [Fact]
    public void A_removed_piece_is_weighed_by_its_catalog_definition_whatever_stands()
    {
        // Only the table stands, while the journal also removes a wall. Restore must weigh that
        // wall by its definition ID, which the catalog can supply and the saved table cannot.
        var table = new (BuildPieceDefinition?, string?, BuildPose)[] { (Table, "t", new BuildPose(0, 0, 0, 0)) };
        ConstructionCommand[] journal = [Place("w", 3, 3), Remove("r", "w"), Place("t", definitionId: "table.planks")];

        Assert.Equal(PieceMass, Restore(table, journal, PieceMass, Catalog).DemolishedMassGrams);
        // Without a catalog only the standing pieces' definitions are known.
        Throws.ArgumentError(() => Restore(table, journal, PieceMass), "Unknown demolished definition.");
    }

    /// <summary>
    /// Columns: reason, journal, saved demolished mass, expected message. Where a row has several
    /// entries, the first is a valid placement, so a later one is at fault. Entries written without
    /// an action are placements, since Place is the enum's zero value. An unknown definition such
    /// as "shed" gets through its placement and fails at its removal, when its mass is needed.
    /// </summary>
    public static TheoryData<string, ConstructionCommand?[], long, string> BadJournals => new()
    {
        { "absent entry", [Place("a"), null], 0, "Invalid construction journal." },
        { "blank command id", [Place("a"), Move(" ", "a")], 0, "Invalid construction journal." },
        { "absent target", [Place("a"), Move("m", null!)], 0, "Invalid construction journal." },
        { "blank definition", [Place("a"), Move("m", "a", definitionId: "")], 0, "Invalid construction journal." },
        { "NaN x", [Place("a", x: double.NaN)], 0, "Invalid construction journal." },
        { "infinite z", [Place("a", z: double.PositiveInfinity)], 0, "Invalid construction journal." },
        { "NaN y", [Place("a", y: double.NaN)], 0, "Invalid construction journal." },
        { "negative y", [Place("a", y: -0.1)], 0, "Invalid construction journal." },
        { "y above the ceiling", [Place("a", y: 10.5)], 0, "Invalid construction journal." },
        { "rotation 4", [Place("a", rotation: 4)], 0, "Invalid construction journal." },
        { "negative rotation", [Place("a", rotation: -1)], 0, "Invalid construction journal." },
        { "command id used twice", [Place("a"), Move("m", "a"), Move("m", "a", 1)], 0, "Invalid construction journal." },
        { "move of a piece never placed", [Place("a"), Move("m", "b")], 0, "Edit targets a missing or different construction." },
        { "move under another definition", [Place("a"), Move("m", "a", definitionId: "table.planks")], 0, "Edit targets a missing or different construction." },
        { "edit after removal", [Place("a"), Remove("r", "a"), Move("m", "a")], 0, "Edit targets a missing or different construction." },
        { "removal of an unknown definition", [Place("a", definitionId: "shed"), Remove("r", "a", "shed")], 0, "Unknown demolished definition." },
        { "unknown operation", [Place("a"), new() { commandId = "x", targetId = "a", definitionId = "wall.planks", action = (ConstructionAction)3 }], 0, "Unknown construction operation." },
        { "placement under another id", [new() { commandId = "p1", targetId = "p2", definitionId = "wall.planks" }], 0, "Duplicate placement history." },
        { "placement of a standing piece", [Place("a"), new() { commandId = "b", targetId = "a", definitionId = "wall.planks" }], 0, "Duplicate placement history." },
        { "placement again after removal", [Place("a"), Remove("r", "a"), new() { commandId = "a2", targetId = "a", definitionId = "wall.planks" }], PieceMass, "Duplicate placement history." },
        { "demolished mass not journalled", [Place("a"), Remove("r", "a")], 0, "Construction journal does not match saved state." },
        { "demolished mass without removal", [], PieceMass, "Construction journal does not match saved state." },
        { "piece missing from the journal", [], 0, "Construction journal does not match saved state." },
    };

    /// <summary>
    /// With no saved piece, a journal that leaves one standing could not match in the end anyway,
    /// so the exact message is what proves that the intended rule refused it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadJournals))]
    public void A_journal_that_does_not_prove_the_saved_pieces_is_refused(string reason, ConstructionCommand?[] journal, long demolished, string message)
    {
        // Only the last case saves a piece: a wall "a" that its journal never placed.
        var pieces = reason == "piece missing from the journal"
            ? new (BuildPieceDefinition?, string?, BuildPose)[] { (Wall, "a", default) }
            : [];

        Throws.ArgumentError(() => Restore(pieces, journal, demolished, Catalog), message);
    }

    /// <summary>
    /// Rows shift x by 0.001 or z by -1e-12, or give the journal another rotation or definition.
    /// They share one message: the comparison has no tolerance and covers the definition as well as
    /// the pose.
    /// </summary>
    [Theory]
    [InlineData(0.001, 0, 0, 0, "wall.planks")]
    [InlineData(0, 0, -1e-12, 0, "wall.planks")]
    [InlineData(0, 0, 0, 2, "wall.planks")]
    [InlineData(0, 0, 0, 0, "doorway.planks")]
    public void A_piece_must_stand_exactly_where_its_last_command_left_it(double dx, double dy, double dz, int rotation, string definitionId)
    {
        ConstructionCommand[] journal = [Place("a", 1, 1, definitionId: definitionId), Move("m", "a", 2, 0, definitionId)];
        journal[1].rotation = rotation;
        // BuildPose takes x, z, turns, y, so dz precedes dy. With zero offsets this is where the
        // move to (2, 0) leaves the piece.
        var saved = (Wall, "a", new BuildPose(2 + dx, dz, 0, dy));

        Throws.ArgumentError(() => Restore([saved], journal, 0, Catalog), "Construction pose differs from its journal.");
    }

    [Fact]
    public void Pieces_without_a_journal_get_one_placement_each_that_replays()
    {
        // Null means that no journal was saved, so one placement per piece is generated from the
        // saved poses. An empty array instead claims that nothing was ever built, and is refused
        // when a piece stands.
        var site = Restore([(Wall, "w1", new BuildPose(0, -1.15, 0, 0)), (Wall, "w2", new BuildPose(0, 1.15, 0, 0))], null);

        var history = site.CaptureHistory();
        Assert.Equal(["w1", "w2"], history.Select(command => command.commandId));
        Assert.Equal(["w1", "w2"], history.Select(command => command.targetId));
        Assert.Equal(1.15, history[1].z);
        // The generated placement uses the piece ID as its command ID, so repeating that placement
        // is recognised as a replay and returns the existing record.
        Assert.Equal(BuildResult.Success, site.TryPlace("w2", Owner, Wall, new BuildPose(0, 1.15, 0, 0), null, true, out var replayed));
        Assert.Same(site.Records[1], replayed);
        // Generated placements contain no removal, so they cannot account for a demolished mass
        // above zero.
        Throws.ArgumentError(() => Restore([(Wall, "w1", default)], null, PieceMass), "Demolition requires its command journal.");
    }

    /// <summary>
    /// The switch in the test below maps these names to pieces. A name it does not list falls
    /// through to the roof case, so a new row needs its own arm.
    /// </summary>
    public static TheoryData<string, string> BadPieces => new()
    {
        { "blank id", "Saved construction is duplicated, overlapping or outside its plot." },
        { "two walls at one pose", "Saved construction is duplicated, overlapping or outside its plot." },
        { "absent id", "Saved construction is duplicated, overlapping or outside its plot." },
        { "repeated id", "Saved construction is duplicated, overlapping or outside its plot." },
        { "absent definition", "Saved construction is duplicated, overlapping or outside its plot." },
        { "outside the plot", "Saved construction is duplicated, overlapping or outside its plot." },
        { "NaN pose", "Saved construction is duplicated, overlapping or outside its plot." },
        { "roof on one wall", "Saved construction has no support." },
    };

    /// <summary>
    /// The journal is null here, so a refusal comes from the pieces alone. The wall outside the
    /// plot is centred at x 4 and 2.5 wide, so it reaches 4 + 1.25 = 5.25 where the half width is
    /// 5. The walls with a repeated ID stand at z -2 and 2, clear of each other, which leaves the
    /// ID as the only fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPieces))]
    public void Saved_pieces_must_be_distinct_inside_the_plot_and_supported(string reason, string message)
    {
        (BuildPieceDefinition?, string?, BuildPose)[] pieces = reason switch
        {
            "blank id" => [(Wall, " ", default)],
            "two walls at one pose" => [(Wall, "a", new BuildPose(1, 2, 0, 0)), (Wall, "b", new BuildPose(1, 2, 0, 0))],
            "absent id" => [(Wall, null, default)],
            "repeated id" => [(Wall, "a", new BuildPose(0, -2, 0, 0)), (Wall, "a", new BuildPose(0, 2, 0, 0))],
            "absent definition" => [(null, "a", default)],
            "outside the plot" => [(Wall, "a", new BuildPose(4, 0, 0, 0))],
            "NaN pose" => [(Wall, "a", new BuildPose(double.NaN, 0, 0, 0))],
            _ => [(Wall, "a", new BuildPose(0, -1.15, 0, 0)), (Roof, "r", new BuildPose(0, 0, 0, 2.5))],
        };

        Throws.ArgumentError(() => Restore(pieces, null), message);
    }

    [Fact]
    public void Support_is_judged_on_the_whole_set_whatever_the_order()
    {
        // The roof is listed before the walls that carry it, so checking support piece by piece
        // would refuse it. Walls 0.2 thick at z -1.15 and 1.15 have their outer faces at -1.25 and
        // 1.25, flush with the edges of a roof 2.5 deep.
        var site = Restore(
            [(Roof, "r", new BuildPose(0, 0, 0, 2.5)), (Wall, "w1", new BuildPose(0, -1.15, 0, 0)), (Wall, "w2", new BuildPose(0, 1.15, 0, 0))],
            null);

        Assert.Equal(["r", "w1", "w2"], site.Records.Select(record => record.Id));
    }

    [Fact]
    public void Snapshot_arrays_must_be_present_and_agree_and_the_mass_be_positive()
    {
        // A valid snapshot of one wall; the calls below spoil one argument at a time, so the
        // message can be tied to it. A demolished mass of -1 is refused, while 0 is accepted
        // elsewhere in these tests.
        BuildPieceDefinition?[] one = [Wall];
        string?[] ids = ["a"];
        BuildPose[] poses = [default];

        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, null, ids, poses, null, 0, null), "Invalid construction snapshot.");
        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, one, null, poses, null, 0, null), "Invalid construction snapshot.");
        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, one, ids, null, null, 0, null), "Invalid construction snapshot.");
        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, one, ["a", "b"], poses, null, 0, null), "Invalid construction snapshot.");
        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, one, ids, poses, [Place("a")], -1, null), "Invalid construction snapshot.");
        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, Wall, null, poses), "Invalid construction snapshot.");
        // The site's own checks come next.
        Throws.ArgumentError(() => ConstructionSite.Restore(" ", 5, 5, one, ids, poses, null, 0, null), "Plot owner required.", "ownerId");
        Throws.OutOfRange(() => ConstructionSite.Restore(Owner, double.NaN, 5, one, ids, poses, null, 0, null), "halfWidth");
    }

    [Fact]
    public void One_definition_restore_places_every_piece_with_it()
    {
        // Ids are compared ordinally: "A" is another piece than "a".
        var site = ConstructionSite.Restore(Owner, 5, 5, Wall, ["a", "A"], [new BuildPose(-2, 0, 0, 0), new BuildPose(2, 0, 0, 0)]);

        Assert.All(site.Records, record => Assert.Same(Wall, record.Definition));
        Assert.Equal(2, site.CaptureHistory().Length);
        // A null definition counts as a fault of the piece, not as a missing array, hence this
        // message and not the snapshot one.
        Throws.ArgumentError(() => ConstructionSite.Restore(Owner, 5, 5, null, ["a"], [default]), "Saved construction is duplicated, overlapping or outside its plot.");
    }

    [Fact]
    public void Demolished_mass_beyond_64_bits_raises_overflow_and_changes_nothing()
    {
        // Each piece weighs about 2^62 g, so three removals leave 64 bits.
        var heavy = new ResourceDefinition("stone", "Pierre", int.MaxValue, int.MaxValue, ResourceStage.Raw);
        var block = new BuildPieceDefinition("block", heavy, int.MaxValue, 1, 1, 1, BuildPieceKind.Table);
        // A piece's mass is its cost times the unit mass, and the cast keeps the product in 64
        // bits. Two pieces total slightly less than 2^63, so they still fit in a long.
        var mass = (long)int.MaxValue * int.MaxValue;
        ConstructionCommand Block(string id) => Place(id, definitionId: "block");
        ConstructionCommand[] twoRemoved = [Block("a"), Remove("ra", "a", "block"), Block("b"), Remove("rb", "b", "block")];

        // The blocks share one pose, which works because a and b are each removed before the next
        // is placed; only c is left standing.
        var site = Restore([(block, "c", default)], [.. twoRemoved, Block("c")], 2 * mass, [block]);

        // If the removal dropped the piece or wrote its entry before adding the mass, the overflow
        // would leave the site half changed, which the next two assertions would catch.
        Assert.Throws<OverflowException>(() => site.TryRemove("rc", Owner, "c"));
        Assert.Equal("c", Assert.Single(site.Records).Id);
        Assert.Equal((2 * mass, 5), (site.DemolishedMassGrams, site.CaptureHistory().Length));
        // Following the journal adds up the same masses, so the overflow surfaces before the total
        // can be compared with the saved 0. No piece is saved, so the definition can come only
        // from the catalog.
        Assert.Throws<OverflowException>(() => Restore([], [.. twoRemoved, Block("c"), Remove("rc", "c", "block")], 0, [block]));
    }

    [Fact]
    public void Journal_entries_read_back_from_json_field_for_field()
    {
        // One third has no finite decimal form, so z shows that doubles are written with enough
        // digits to survive a round trip. Restoring relies on that, as poses are compared without
        // tolerance.
        var command = new ConstructionCommand
        {
            commandId = "1:7", targetId = "1:2", definitionId = "roof.planks", action = ConstructionAction.Move, x = 0.1, y = 2.5, z = -1.0 / 3, rotation = 3,
        };

        var text = JsonRecord.Write(command);

        // Actions are stored as numbers, Move being 1, so renumbering the enum or renaming a field
        // would break journals already saved.
        Assert.Equal(
            "{\"commandId\":\"1:7\",\"targetId\":\"1:2\",\"definitionId\":\"roof.planks\",\"action\":1,\"x\":0.1,\"y\":2.5,"
            + "\"z\":-0.3333333333333333,\"rotation\":3}",
            text);
        Assert.Equal(text, JsonRecord.Write(JsonRecord.Read<ConstructionCommand>(text)!));
        // Fields missing from the text keep their defaults, so an entry without an action reads as
        // a placement at the origin. Restore would refuse this one, because its target is null.
        var sparse = JsonRecord.Read<ConstructionCommand>("{\"commandId\":\"a\"}")!;
        Assert.Equal((null, ConstructionAction.Place, 0.0, 0), (sparse.targetId, sparse.action, sparse.x, sparse.rotation));
    }
}
