/*
 * Checks how a ConstructionSite accepts or refuses placing, moving and removing building pieces,
 * and what it keeps in its records, its journal and its demolished mass. Tests that need pieces
 * fill a fresh site through the helpers in Plot, then preview or run a command and compare the
 * BuildResult. Previews ask the rules without changing anything, while the Try methods also take a
 * command id, which the site journals once the command succeeds. Much of the code is about that
 * id: a repeat gets an answer without a second effect, a different command under the same id is a
 * conflict, and a refused command leaves its id free.
 */
using static Wrenfold.Simulation.Tests.Construction.Plot;

namespace Wrenfold.Simulation.Tests.Construction;

public class ConstructionSiteTests
{
    /// <summary>
    /// The half extents differ, 5 and 4.5, so a constructor that mixed up width and depth would
    /// fail here.
    /// </summary>
    [Fact]
    public void A_new_site_is_empty_and_keeps_its_bounds()
    {
        var site = new ConstructionSite("coop.plot", 5, 4.5);

        Assert.Equal(("coop.plot", 5.0, 4.5, 0L), (site.OwnerId, site.HalfWidth, site.HalfDepth, site.DemolishedMassGrams));
        Assert.Empty(site.Records);
        Assert.Empty(site.CaptureHistory());
    }

    /// <summary>
    /// The half width is NaN as well, so both arguments are bad. Only a constructor that checks the
    /// owner first gives this message and parameter name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Requires_an_owner_before_bounds(string? owner) =>
        Throws.ArgumentError(() => new ConstructionSite(owner!, double.NaN, 5), "Plot owner required.", "ownerId");

    /// <summary>
    /// Either bound can be the bad one, yet the exception names halfWidth in both cases. The rows
    /// with a good width of 5 and a bad depth hold that rule.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-1, 5)]
    [InlineData(double.NaN, 5)]
    [InlineData(double.PositiveInfinity, 5)]
    [InlineData(5, 0)]
    [InlineData(5, double.NaN)]
    [InlineData(5, double.NegativeInfinity)]
    public void Bounds_must_be_finite_and_positive_and_both_name_halfWidth(double halfWidth, double halfDepth) =>
        Throws.OutOfRange(() => new ConstructionSite(Owner, halfWidth, halfDepth), "halfWidth");

    /// <summary>
    /// BuildPose takes x, z, quarter turns and then height, so the fourth number is y. The wall is
    /// 2.5 m long, 0.2 m thick and 2.5 m high: at x 3.75 its end is at 3.75 + 1.25 = 5, just on the
    /// edge, and 3.76 passes it. An odd turn swaps the two extents, so z 4.9 fits unturned (4.9 +
    /// 0.1) but not after one turn (4.9 + 1.25). Height ends at 10 m: y 7.5 gets past the bounds
    /// and fails only for lack of support, while 7.51 is outside. Turns run from 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(3.75, 0, 0, 0, BuildResult.Success)]
    [InlineData(-3.75, 4.9, 0, 0, BuildResult.Success)]
    [InlineData(3.76, 0, 0, 0, BuildResult.OutsidePlot)]
    [InlineData(-3.76, 0, 0, 0, BuildResult.OutsidePlot)]
    [InlineData(0, 4.9, 1, 0, BuildResult.OutsidePlot)]
    [InlineData(4.9, 3.75, 3, 0, BuildResult.Success)]
    [InlineData(0, 0, 0, 7.51, BuildResult.OutsidePlot)]
    [InlineData(0, 0, 0, 7.5, BuildResult.SupportRequired)]
    [InlineData(1e300, 0, 0, 0, BuildResult.OutsidePlot)]
    [InlineData(0, 0, 4, 0, BuildResult.InvalidPose)]
    [InlineData(0, 0, -1, 0, BuildResult.InvalidPose)]
    [InlineData(0, 0, 0, -0.5, BuildResult.InvalidPose)]
    [InlineData(double.NaN, 0, 0, 0, BuildResult.InvalidPose)]
    [InlineData(0, double.NegativeInfinity, 0, 0, BuildResult.InvalidPose)]
    public void A_wall_must_lie_inside_the_plot(double x, double z, int turns, double y, BuildResult expected) =>
        Assert.Equal(expected, Site().Preview(Owner, Wall, new BuildPose(x, z, turns, y), Chest(3), true));

    /// <summary>
    /// Boxes may sink into each other by up to a millimetre, which absorbs rounding between
    /// neighbours. Two walls in line are 2.5 m long, so x 2.499 overlaps by 0.001 and passes, while
    /// 2.4985 overlaps by 0.0015 and is refused. The same holds across the 0.2 m thickness and the
    /// 2.5 m height. At y 2.5 the boxes no longer meet, but a wall cannot stand on a wall, so the
    /// answer turns into SupportRequired. The x of 1.35 would be enough only if one wall were
    /// turned, 1.25 + 0.1.
    /// </summary>
    [Theory]
    [InlineData(2.5, 0, 0, BuildResult.Success)]
    [InlineData(2.499, 0, 0, BuildResult.Success)]
    [InlineData(2.4985, 0, 0, BuildResult.Overlap)]
    [InlineData(2.49, 0, 0, BuildResult.Overlap)]
    [InlineData(0, 0.2, 0, BuildResult.Success)]
    [InlineData(0, 0.19, 0, BuildResult.Overlap)]
    [InlineData(0, 0, 2.5, BuildResult.SupportRequired)]
    [InlineData(0, 0, 2.49, BuildResult.Overlap)]
    [InlineData(1.35, 0, 0, BuildResult.Overlap)]
    public void Boxes_that_share_a_face_do_not_overlap(double x, double z, double y, BuildResult expected)
    {
        var site = Site();
        Place(site, Wall, 0, 0);

        Assert.Equal(expected, site.Preview(Owner, Wall, new BuildPose(x, z, 0, y), Chest(3), true));
    }

    /// <summary>
    /// The turned wall covers 0.1 m either side in x and 1.25 m in z. A plain wall at z 1.2 starts
    /// at 1.1 and cuts into it; at 1.35 it starts at 1.25 and only touches. A wall with three turns
    /// has the same swapped footprint as one with a single turn, so 0.2 m in x is enough to clear
    /// it.
    /// </summary>
    [Fact]
    public void A_quarter_turn_swaps_the_footprint()
    {
        var site = Site();
        Place(site, Wall, 0, 0, turns: 1);

        Assert.Equal(BuildResult.Overlap, site.Preview(Owner, Wall, new BuildPose(0, 1.2, 0, 0), Chest(3), true));
        Assert.Equal(BuildResult.Success, site.Preview(Owner, Wall, new BuildPose(0, 1.35, 0, 0), Chest(3), true));
        Assert.Equal(BuildResult.Success, site.Preview(Owner, Wall, new BuildPose(0.2, 0, 3, 0), Chest(3), true));
    }

    /// <summary>
    /// The names are keys into the switch of the test below. A new row needs an arm there as well,
    /// or the switch throws before anything is checked.
    /// </summary>
    public static TheoryData<string, BuildResult> Supports => new()
    {
        { "floor over two walls", BuildResult.Success },
        { "floor over one wall", BuildResult.SupportRequired },
        { "floor over a wall and a doorway", BuildResult.Success },
        { "roof over a window and a doorway", BuildResult.Success },
        { "roof on the ground", BuildResult.SupportRequired },
        { "roof over one wall", BuildResult.SupportRequired },
        { "table on a floor", BuildResult.Success },
        { "wall on a floor", BuildResult.Success },
        { "floor on a floor", BuildResult.SupportRequired },
        { "roof on a floor", BuildResult.SupportRequired },
        { "wall on a roof", BuildResult.SupportRequired },
        { "wall on a table", BuildResult.SupportRequired },
        { "table floating above a floor", BuildResult.SupportRequired },
        { "floor over two walls that do not reach it", BuildResult.SupportRequired },
        { "floor beside two walls, footprints touching", BuildResult.SupportRequired },
        { "table nearly on the ground", BuildResult.Success },
    };

    [Theory]
    [MemberData(nameof(Supports))]
    public void Pieces_stand_on_the_ground_on_a_floor_or_on_two_wall_type_pieces(string layout, BuildResult expected)
    {
        var site = Site();
        // The arms do more than choose a piece and a pose: those that call a local function also
        // place the supporting pieces on the site. This must happen before the preview. The
        // heights are the tops of the pieces below: 0.12 for a floor, 0.85 for a table and 2.5 for
        // a wall. A gap of 0.0009 still counts as contact, while gaps of 0.002 (2.502 over walls)
        // and 0.0025 (0.1225 over a floor) do not.
        var (piece, pose) = layout switch
        {
            "floor over two walls" => Build(Floor, 2.5, Wall, Wall),
            "floor over one wall" => Build(Floor, 2.5, Wall),
            "floor over a wall and a doorway" => Build(Floor, 2.5, Wall, Doorway),
            "roof over a window and a doorway" => Build(Roof, 2.5, Window, Doorway),
            "roof on the ground" => (Roof, new BuildPose(0, 0, 0, 0)),
            "roof over one wall" => Build(Roof, 2.5, Wall),
            "table on a floor" => On(Floor, Table, 0.12),
            "wall on a floor" => On(Floor, Wall, 0.12),
            "floor on a floor" => On(Floor, Floor, 0.12),
            "roof on a floor" => On(Floor, Roof, 0.12),
            "wall on a roof" => OnRoof(Wall),
            "wall on a table" => On(Table, Wall, 0.85),
            "table floating above a floor" => On(Floor, Table, 0.1225),
            "floor over two walls that do not reach it" => Build(Floor, 2.502, Wall, Wall),
            "floor beside two walls, footprints touching" => (Floor, new BuildPose(0, -2.6, 0, 2.5)),
            "table nearly on the ground" => (Table, new BuildPose(0, 0, 0, 0.0009)),
            _ => throw new ArgumentOutOfRangeException(nameof(layout)),
        };
        // This arm gives only the pose of the tested floor, so the walls are placed here. The pose
        // that Build returns is not used.
        if (layout.StartsWith("floor beside", StringComparison.Ordinal))
            Build(Floor, 2.5, Wall, Wall);

        // The chest covers the cost and the way is clear, so the layout alone decides the answer.
        Assert.Equal(expected, site.Preview(Owner, piece, pose, Chest(3), true));

        (BuildPieceDefinition, BuildPose) Build(BuildPieceDefinition top, double y, params BuildPieceDefinition[] walls)
        {
            // The first wall stands at z -1.15 and later ones at 1.15, so they cover 1.05 to 1.25
            // on each side, under the two edges of a 2.5 m floor centred on the plot. With more
            // than two walls the third would overlap the second and Place would fail.
            for (var i = 0; i < walls.Length; i++)
                Place(site, walls[i], 0, i == 0 ? -1.15 : 1.15);
            return (top, new BuildPose(0, 0, 0, y));
        }

        (BuildPieceDefinition, BuildPose) On(BuildPieceDefinition below, BuildPieceDefinition top, double y)
        {
            Place(site, below, 0, 0);
            return (top, new BuildPose(0, 0, 0, y));
        }

        (BuildPieceDefinition, BuildPose) OnRoof(BuildPieceDefinition top)
        {
            // The roof lies at 2.5. A wall at 2.7 is clear of it, since the expected answer is
            // SupportRequired and not Overlap.
            RoofedPair(site);
            return (top, new BuildPose(0, 0, 0, 2.7));
        }
    }

    /// <summary>
    /// Each call breaks several rules or just one, and the answer shows which rule is asked first:
    /// access, then piece and pose, then the plot bounds, then a clear way, then materials. The
    /// first call breaks nearly everything and still reports only the access. The order matters to
    /// callers, because a player sees one reason at a time.
    /// </summary>
    [Fact]
    public void Refusals_come_in_rule_order()
    {
        var site = Site();
        var outside = new BuildPose(4.9, 0, 0, 0);
        var fine = new BuildPose(0, 0, 0, 0);

        Assert.Equal(BuildResult.AccessDenied, site.Preview("guest", null, new BuildPose(0, 0, 9, 0), null, false));
        Assert.Equal(BuildResult.AccessDenied, site.Preview(null, Wall, fine, Chest(3), true));
        // Owner ids are compared with case, so a capital letter makes a stranger.
        Assert.Equal(BuildResult.AccessDenied, site.Preview("Local.player", Wall, fine, Chest(3), true));
        // A missing definition is reported as InvalidPose; it has no result of its own.
        Assert.Equal(BuildResult.InvalidPose, site.Preview(Owner, null, fine, Chest(3), true));
        Assert.Equal(BuildResult.OutsidePlot, site.Preview(Owner, Wall, outside, null, false));
        Assert.Equal(BuildResult.Blocked, site.Preview(Owner, Wall, fine, Chest(0), false));
        // A wall costs three planks, so two are too few. A missing chest, and a chest held by
        // another owner, give the same answer as one that is short.
        Assert.Equal(BuildResult.InsufficientMaterials, site.Preview(Owner, Wall, fine, Chest(2), true));
        Assert.Equal(BuildResult.InsufficientMaterials, site.Preview(Owner, Wall, fine, null, true));
        Assert.Equal(BuildResult.InsufficientMaterials, site.Preview(Owner, Wall, fine, new LocalStorage("someone", Materials.Planks, 12_000), true));
        Assert.Equal(BuildResult.Success, site.Preview(Owner, Wall, fine, Chest(3), true));
    }

    /// <summary>
    /// Five planks less the cost of three leave two. The command id becomes the id of the new
    /// piece, which is why both ids in the journal entry are "c1". The journal lists x, y, z,
    /// unlike the argument order of BuildPose.
    /// </summary>
    [Fact]
    public void Placing_pays_the_cost_records_the_piece_and_journals_the_command()
    {
        var site = Site();
        var chest = Chest(5);
        var pose = new BuildPose(1, -2, 1, 0);

        Assert.Equal(BuildResult.Success, site.TryPlace("c1", Owner, Wall, pose, chest, true, out var record));

        Assert.Equal(2, chest.Quantity);
        Assert.Equal(("c1", pose), (record!.Id, record.Pose));
        Assert.Same(Wall, record.Definition);
        Assert.Same(record, Assert.Single(site.Records));
        Assert.Same(record, site.Find("c1"));
        var command = Assert.Single(site.CaptureHistory());
        Assert.Equal(
            ("c1", "c1", "wall.planks", ConstructionAction.Place, 1.0, 0.0, -2.0, 1),
            (command.commandId, command.targetId, command.definitionId, command.action, command.x, command.y, command.z, command.rotation));
    }

    /// <summary>
    /// A blank id could not be told apart in the journal, so all three commands refuse it. The last
    /// line shows that a stranger hears AccessDenied before the id is looked at.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void A_blank_command_id_is_a_conflict(string? commandId)
    {
        var site = Site();

        Assert.Equal(BuildResult.CommandConflict, site.TryPlace(commandId, Owner, Wall, default, Chest(3), true, out var record));
        Assert.Null(record);
        Place(site, Wall, 0, 0, id: "w");
        Assert.Equal(BuildResult.CommandConflict, site.TryMove(commandId, Owner, "w", new BuildPose(1, 1, 0, 0), true));
        Assert.Equal(BuildResult.CommandConflict, site.TryRemove(commandId, Owner, "w"));
        Assert.Equal(BuildResult.AccessDenied, site.TryRemove(commandId, "guest", "w"));
    }

    /// <summary>
    /// Each name selects one broken rule in the test below, where "short" goes to the default arm
    /// and differs only by its chest of two planks.
    /// </summary>
    public static TheoryData<string, BuildResult> RefusedPlacements => new()
    {
        { "guest", BuildResult.AccessDenied },
        { "outside", BuildResult.OutsidePlot },
        { "overlap", BuildResult.Overlap },
        { "blocked", BuildResult.Blocked },
        { "short", BuildResult.InsufficientMaterials },
        { "unsupported", BuildResult.SupportRequired },
    };

    /// <summary>
    /// A refusal must leave the chest, the records and the journal as they were, with only the
    /// first wall in them. The last line places a wall under the same id "new", which works only if
    /// the refusal did not use the id up.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPlacements))]
    public void A_refused_placement_changes_nothing(string reason, BuildResult expected)
    {
        var site = Site();
        Place(site, Wall, 0, 0, id: "w");
        var chest = Chest(reason == "short" ? 2 : 6);
        var (actor, definition, pose, clear) = reason switch
        {
            "guest" => ("guest", Wall, new BuildPose(0, 2, 0, 0), true),
            "outside" => (Owner, Wall, new BuildPose(4, 0, 0, 0), true),
            "overlap" => (Owner, Wall, new BuildPose(0.5, 0, 0, 0), true),
            "blocked" => (Owner, Wall, new BuildPose(0, 2, 0, 0), false),
            "unsupported" => (Owner, Roof, new BuildPose(0, 2, 0, 2.5), true),
            _ => (Owner, Wall, new BuildPose(0, 2, 0, 0), true),
        };

        Assert.Equal(expected, site.TryPlace("new", actor, definition, pose, chest, clear, out var record));

        Assert.Null(record);
        Assert.Equal(reason == "short" ? 2 : 6, chest.Quantity);
        Assert.Single(site.Records);
        Assert.Single(site.CaptureHistory());
        Assert.Equal(BuildResult.Success, site.TryPlace("new", Owner, Wall, new BuildPose(0, 2, 0, 0), Chest(3), true, out _));
    }

    /// <summary>
    /// The way is reported as blocked and the pose is already taken by the piece itself, yet the
    /// replay succeeds. So the journal must be asked before the building rules, and the caller gets
    /// the very same record with no planks taken.
    /// </summary>
    [Fact]
    public void A_replayed_placement_returns_the_standing_piece_and_pays_nothing()
    {
        var site = Site();
        var pose = new BuildPose(1, 1, 0, 0);
        var first = Place(site, Wall, 1, 1, id: "c1");
        var chest = Chest(3);

        Assert.Equal(BuildResult.Success, site.TryPlace("c1", Owner, Wall, pose, chest, false, out var replayed));

        Assert.Same(first, replayed);
        Assert.Equal(3, chest.Quantity);
        Assert.Single(site.CaptureHistory());
    }

    /// <summary>
    /// A replay is compared with the placement as journaled, not with where the piece stands now,
    /// so the old pose still matches after the move. Once the piece is gone there is no record to
    /// return: the answer becomes AlreadyApplied with null, and nothing is rebuilt.
    /// </summary>
    [Fact]
    public void A_replayed_placement_still_answers_after_its_piece_moved_and_reports_a_removal()
    {
        var site = Site();
        var pose = new BuildPose(1, 1, 0, 0);
        var piece = Place(site, Wall, 1, 1, id: "c1");
        Assert.Equal(BuildResult.Success, site.TryMove("m1", Owner, "c1", new BuildPose(-1, -1, 0, 0), true));

        Assert.Equal(BuildResult.Success, site.TryPlace("c1", Owner, Wall, pose, null, true, out var moved));
        Assert.Same(piece, moved);

        Assert.Equal(BuildResult.Success, site.TryRemove("r1", Owner, "c1"));
        Assert.Equal(BuildResult.AlreadyApplied, site.TryPlace("c1", Owner, Wall, pose, Chest(3), true, out var gone));
        Assert.Null(gone);
        Assert.Empty(site.Records);
    }

    /// <summary>
    /// These names select the single detail that differs in the test below; "used by a move" takes
    /// the default arm.
    /// </summary>
    public static TheoryData<string> ConflictingReplays => ["other pose", "other turns", "other height", "other definition", "no definition", "guest", "used by a move"];

    /// <summary>
    /// A replay must match exactly. A height of 1e-9 is a conflict although the support rule would
    /// accept it, two turns are a conflict although the footprint is the same, and a floor of equal
    /// size under another id is one too. The last case repeats the data of the move "m1" as a
    /// placement, so the kind of command counts as well. A guest who reuses a placement id gets a
    /// conflict here, not AccessDenied. The journal keeps its two entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConflictingReplays))]
    public void A_command_id_reused_for_another_placement_is_a_conflict(string change)
    {
        var site = Site();
        Place(site, Floor, 0, 0, id: "c1");
        Assert.Equal(BuildResult.Success, site.TryMove("m1", Owner, "c1", new BuildPose(1, 0, 0, 0), true));
        var (commandId, actor, definition, pose) = change switch
        {
            "other pose" => ("c1", Owner, Floor, new BuildPose(0, 0.5, 0, 0)),
            "other turns" => ("c1", Owner, Floor, new BuildPose(0, 0, 2, 0)),
            "other height" => ("c1", Owner, Floor, new BuildPose(0, 0, 0, 1e-9)),
            "other definition" => ("c1", Owner, new BuildPieceDefinition("floor.oak", Materials.Planks, 3, 2.5, 2.5, 0.12, BuildPieceKind.Floor), default(BuildPose)),
            "no definition" => ("c1", Owner, null, default),
            "guest" => ("c1", "guest", Floor, default),
            _ => ("m1", Owner, Floor, new BuildPose(1, 0, 0, 0)),
        };
        var chest = Chest(3);

        Assert.Equal(BuildResult.CommandConflict, site.TryPlace(commandId, actor, definition, pose, chest, true, out var record));

        Assert.Null(record);
        Assert.Equal(3, chest.Quantity);
        Assert.Equal(2, site.CaptureHistory().Length);
    }

    /// <summary>
    /// The preview must leave the piece at the origin, which is what the default pose means; only
    /// TryMove writes the new one. No storage is passed to a move, so there is nothing to pay with.
    /// </summary>
    [Fact]
    public void Moving_is_free_updates_the_pose_and_journals_the_move()
    {
        var site = Site();
        var piece = Place(site, Wall, 0, 0, id: "w");
        var target = new BuildPose(0.5, 0, 0, 0);

        Assert.Equal(BuildResult.Success, site.PreviewMove(Owner, "w", target, true));
        Assert.Equal(default(BuildPose), piece.Pose);
        Assert.Equal(BuildResult.Success, site.TryMove("m", Owner, "w", target, true));

        Assert.Equal(target, piece.Pose);
        var move = site.CaptureHistory()[1];
        Assert.Equal(("m", "w", "wall.planks", ConstructionAction.Move, 0.5), (move.commandId, move.targetId, move.definitionId, move.action, move.x));
    }

    /// <summary>
    /// The order is access, known piece, valid pose, plot bounds, overlap, support and last a clear
    /// way. The calls with false show it: leaving the plot and hitting the far wall are both
    /// reported ahead of Blocked. Moving the left wall to z -3 fails because the roof would keep
    /// one wall only, while z -1.1 still carries it and so reaches the last rule. Every call can
    /// share the id "m" because refusals do not use it up, and the journal ends with the four
    /// placements.
    /// </summary>
    [Fact]
    public void Move_refusals_come_in_order_and_change_nothing()
    {
        var site = Site();
        var (left, _, roof) = RoofedPair(site);
        var leftPose = left.Pose;
        Place(site, Wall, 0, 3, id: "far");

        Assert.Equal(BuildResult.AccessDenied, site.TryMove("m", "guest", "missing", new BuildPose(0, 0, 9, 0), true));
        Assert.Equal(BuildResult.AccessDenied, site.PreviewMove("guest", "missing", default, true));
        Assert.Equal(BuildResult.UnknownConstruction, site.TryMove("m", Owner, "missing", default, true));
        // Piece ids are compared with case, so "Far" is not "far".
        Assert.Equal(BuildResult.UnknownConstruction, site.TryMove("m", Owner, "Far", default, true));
        Assert.Equal(BuildResult.InvalidPose, site.TryMove("m", Owner, left.Id, new BuildPose(0, 0, 4, 0), true));
        Assert.Equal(BuildResult.OutsidePlot, site.TryMove("m", Owner, left.Id, new BuildPose(4, 0, 0, 0), false));
        Assert.Equal(BuildResult.Overlap, site.TryMove("m", Owner, left.Id, new BuildPose(0, 2.9, 0, 0), false));
        Assert.Equal(BuildResult.SupportRequired, site.TryMove("m", Owner, left.Id, new BuildPose(0, -3, 0, 0), true));
        Assert.Equal(BuildResult.SupportRequired, site.TryMove("m", Owner, roof.Id, new BuildPose(0, -3, 0, 2.5), true));
        Assert.Equal(BuildResult.Blocked, site.TryMove("m", Owner, left.Id, new BuildPose(0, -1.1, 0, 0), false));

        Assert.Equal(leftPose, left.Pose);
        Assert.Equal(4, site.CaptureHistory().Length);
    }

    /// <summary>
    /// The first move shifts the wall by 0.3 m along its 2.5 m length and the second by 0.05 m
    /// across its 0.2 m thickness, so both new boxes cut into the old one. They pass only if the
    /// piece is left out of its own overlap check. The roof is checked against the new pose and
    /// must still rest on the wall.
    /// </summary>
    [Fact]
    public void A_move_may_overlap_its_own_old_place_and_carried_pieces_must_still_stand()
    {
        var site = Site();
        var (left, _, _) = RoofedPair(site);

        Assert.Equal(BuildResult.Success, site.TryMove("m1", Owner, left.Id, new BuildPose(0.3, -1.15, 0, 0), true));
        Assert.Equal(BuildResult.Success, site.TryMove("m2", Owner, left.Id, new BuildPose(0.3, -1.2, 0, 0), true));
    }

    /// <summary>
    /// Support is worked out as if the move had been made. With the other wall at z 3 the floor
    /// would keep one wall, so the old place must no longer count. The floor itself, raised to 5,
    /// would hang 2.5 m above the wall tops.
    /// </summary>
    [Fact]
    public void A_moved_piece_does_not_support_itself()
    {
        var site = Site();
        Place(site, Wall, 0, -1.15);
        var other = Place(site, Wall, 0, 1.15);

        // A floor resting on one wall and the other wall's old place.
        var floor = Place(site, Floor, 0, 0, y: 2.5);
        Assert.Equal(BuildResult.SupportRequired, site.PreviewMove(Owner, other.Id, new BuildPose(0, 3, 0, 0), true));
        Assert.Equal(BuildResult.SupportRequired, site.PreviewMove(Owner, floor.Id, new BuildPose(0, 0, 0, 5), true));
    }

    /// <summary>
    /// The repeat answers AlreadyApplied even with the way blocked, since the journal comes before
    /// the rules. Ids are shared by all kinds of commands: "w" belongs to the placement and "m"
    /// cannot serve a removal. Unlike a replayed placement, a replayed move by a guest is refused
    /// as AccessDenied, so access is checked first here.
    /// </summary>
    [Fact]
    public void Replaying_a_move_is_already_applied_and_its_id_cannot_serve_another_command()
    {
        var site = Site();
        Place(site, Wall, 0, 0, id: "w");
        var target = new BuildPose(1, 0, 0, 0);
        Assert.Equal(BuildResult.Success, site.TryMove("m", Owner, "w", target, true));

        Assert.Equal(BuildResult.AlreadyApplied, site.TryMove("m", Owner, "w", target, false));
        Assert.Equal(BuildResult.CommandConflict, site.TryMove("m", Owner, "w", new BuildPose(2, 0, 0, 0), true));
        Assert.Equal(BuildResult.CommandConflict, site.TryMove("w", Owner, "w", default, true));
        Assert.Equal(BuildResult.CommandConflict, site.TryRemove("m", Owner, "w"));
        Assert.Equal(BuildResult.AccessDenied, site.TryMove("m", "guest", "w", target, true));
        Assert.Equal(2, site.CaptureHistory().Length);
        Assert.Equal(target, site.Find("w")!.Pose);
    }

    /// <summary>
    /// The wall cannot go while the roof needs it, so pieces come down from the top. The refused
    /// "r1" is free to be used for the roof. Two pieces of 3000 g make 6000 g of demolished mass. A
    /// removal is journaled with zeros for its pose, although the wall stood at z -1.15.
    /// </summary>
    [Fact]
    public void Nothing_may_lose_its_support_and_removals_count_their_mass()
    {
        var site = Site();
        var (left, right, roof) = RoofedPair(site);

        Assert.Equal(BuildResult.SupportRequired, site.TryRemove("r1", Owner, left.Id));
        Assert.Equal(3, site.Records.Count);
        Assert.Equal(0, site.DemolishedMassGrams);

        Assert.Equal(BuildResult.Success, site.TryRemove("r1", Owner, roof.Id));
        Assert.Equal(BuildResult.Success, site.TryRemove("r2", Owner, left.Id));

        Assert.Equal(2 * PieceMass, site.DemolishedMassGrams);
        Assert.Same(right, Assert.Single(site.Records));
        var removal = site.CaptureHistory()[^1];
        Assert.Equal(("r2", left.Id, ConstructionAction.Remove, 0.0, 0.0, 0.0, 0), (removal.commandId, removal.targetId, removal.action, removal.x, removal.y, removal.z, removal.rotation));
    }

    /// <summary>
    /// The repeat of "r" finds its piece already gone and still answers AlreadyApplied, so the
    /// journal is asked before the records. A new id for the same piece gets UnknownConstruction.
    /// The mass is counted once, 3000 g, however often the removal is sent.
    /// </summary>
    [Fact]
    public void Removal_refusals_and_replays()
    {
        var site = Site();
        Place(site, Wall, 0, 0, id: "w");

        Assert.Equal(BuildResult.AccessDenied, site.TryRemove("r", "guest", "w"));
        Assert.Equal(BuildResult.UnknownConstruction, site.TryRemove("r", Owner, "W"));
        Assert.Equal(BuildResult.CommandConflict, site.TryRemove("w", Owner, "w"));
        Assert.Equal(BuildResult.Success, site.TryRemove("r", Owner, "w"));
        Assert.Equal(BuildResult.AlreadyApplied, site.TryRemove("r", Owner, "w"));
        Assert.Equal(BuildResult.CommandConflict, site.TryRemove("r", Owner, "other"));
        Assert.Equal(BuildResult.UnknownConstruction, site.TryRemove("r2", Owner, "w"));
        Assert.Equal(PieceMass, site.DemolishedMassGrams);
    }

    /// <summary>
    /// The list must be a read-only wrapper: the cast to IList succeeds, but a change through it
    /// throws. Otherwise a caller could drop pieces without a journal entry.
    /// </summary>
    [Fact]
    public void Records_cannot_be_changed_from_outside()
    {
        var site = Site();
        Place(site, Wall, 0, 0);

        Assert.Throws<NotSupportedException>(() => ((IList<ConstructionRecord>)site.Records).Clear());
    }
}
