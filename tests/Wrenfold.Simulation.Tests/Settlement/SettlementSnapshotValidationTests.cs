/*
 * Feeds saves to Validate: sound ones must pass, and each broken one must be refused with its own
 * message. A test takes a snapshot from Fresh or Played, edits a few fields in place and validates
 * it. An edit that moves material has to balance the wood elsewhere, or the conservation check
 * answers instead of the rule under test. Faults and Break work as a pair, one giving a fault's
 * name and expected message, the other turning that name into an edit. Since messages are
 * compared, the tests also fix the order of some checks.
 */
using static Wrenfold.Simulation.Tests.Settlement.Saves;

namespace Wrenfold.Simulation.Tests.Settlement;

public class SettlementSnapshotValidationTests
{
    /// <summary>
    /// One message answers for the version, missing or oversized arrays, the number of trees, chest
    /// and demolition totals, and whether cart and journal suit the version.
    /// </summary>
    private const string Counts = "Unknown save version or invalid counts.";
    private const string PlayerPose = "Invalid saved player pose.";
    private const string Node = "Invalid or duplicate saved resource node.";
    private const string PileError = "Invalid saved resource pile.";
    private const string Resource = "Unknown saved resource or quantity.";
    private const string CartPose = "Invalid cart pose.";
    private const string TypeOrDoor = "Invalid saved construction type or door state.";
    private const string Conservation = "Saved economy does not conserve material mass.";

    [Fact]
    public void A_fresh_game_and_a_game_under_way_conserve_their_wood()
    {
        Validate(Fresh());
        Validate(Played());

        var felled = Fresh();
        // One unit of a tree weighs as much as one raw wood, so the save is short by that mass
        // until a single wood.raw lot lies on the ground.
        felled.nodes![3]!.remaining = 2;
        Throws.ArgumentError(() => Validate(felled), Conservation);
        felled.ground = [Pile("wood.raw", 1)];
        Validate(felled);
    }

    [Fact]
    public void The_tree_ids_may_come_as_a_set_or_a_query()
    {
        var played = Played();

        played.Validate(Materials.Raw, Materials.Planks, Materials.Saw, Construction.Plot.Wall, new HashSet<string>(TreeIds), null);
        played.Validate(Materials.Raw, Materials.Planks, Materials.Saw, Construction.Plot.Wall, TreeIds.Select(id => id), null);
        // With one id skipped, the save has more nodes than there are known trees, which the count
        // check reports.
        Throws.ArgumentError(
            () => played.Validate(Materials.Raw, Materials.Planks, Materials.Saw, Construction.Plot.Wall, TreeIds.Skip(1), null),
            Counts);
    }

    /// <summary>
    /// Each row sits on the last allowed value. Faults holds rows just past it, such as 3.6 m
    /// against 3.5 m here, so a changed limit means editing both.
    /// </summary>
    [Theory]
    [InlineData("hauler 3.5 m away")]
    [InlineData("empty hands at NaN")]
    [InlineData("cart at 46.9 turned -360")]
    [InlineData("player at 47 with any yaw")]
    [InlineData("lots at the edges")]
    [InlineData("idle sawmill after a job")]
    [InlineData("journal at its cap")]
    public void Limits_are_inclusive(string change)
    {
        var snapshot = Played();
        switch (change)
        {
            // A hitched cart demands empty hands, so the carried wood moves to a second lot and
            // the mass stays the same. With equal z, the distance is simply the x offset.
            case "hauler 3.5 m away":
                snapshot.ground = [snapshot.ground![0], Pile("wood.raw", 1, 3, 0, 3)];
                snapshot.hands = null;
                snapshot.cart!.hitched = true;
                snapshot.cart.x = snapshot.playerX - 3.5f;
                snapshot.cart.z = snapshot.playerZ;
                break;
            // A quantity of 0 means empty hands, so neither the unknown resource nor the NaN
            // position is refused. The added lot replaces the wood that was carried.
            case "empty hands at NaN":
                snapshot.ground = [snapshot.ground![0], Pile("wood.raw", 1)];
                snapshot.hands = new SavedPile { resourceId = "stone", x = float.NaN };
                break;
            // Cart yaw is bounded, with -360 passing and -361 failing, while the player's yaw only
            // has to be finite.
            case "cart at 46.9 turned -360":
                snapshot.cart!.x = 46.9f;
                snapshot.cart.z = -46.9f;
                snapshot.cart.y = 0.4f;
                snapshot.cart.yaw = -360;
                break;
            case "player at 47 with any yaw":
                snapshot.playerX = -47;
                snapshot.playerZ = 47;
                snapshot.playerY = 20;
                snapshot.playerYaw = -12345;
                break;
            // Lots may lie at 48, a metre further out than the player. Each holds one raw wood,
            // which keeps the mass of the pile and hands they replace.
            case "lots at the edges":
                snapshot.ground = [Pile("wood.raw", 1, 48, -1, -48)];
                snapshot.hands = Pile("wood.raw", 1, -48, 20, 48);
                break;
            case "journal at its cap":
                // Fills the journal to exactly 10000 entries: one of 4 entries would get 9996
                // more. The repeated move ends where w1 already stands, so the journal still
                // agrees with the saved walls.
                var moves = Enumerable.Range(0, 10000 - snapshot.constructionHistory!.Length)
                    .Select(i => Command($"again{i}", "w1", "wall.planks", ConstructionAction.Move, 0, -1.15));
                snapshot.constructionHistory = [.. snapshot.constructionHistory, .. moves];
                break;
            // Serves the idle sawmill row: nothing is reserved, and elapsed time left at the full
            // duration is accepted. A new row needs its own case, or it lands here.
            default:
                snapshot.stationReserved = 0;
                snapshot.stationOutput = 6;
                snapshot.stationElapsed = Materials.Saw.DurationSeconds;
                break;
        }

        Validate(snapshot);
    }

    [Theory]
    [InlineData("a lot gone", Conservation)]
    [InlineData("a plank too many in the chest", Conservation)]
    [InlineData("a demolition forgotten", Conservation)]
    [InlineData("a piece forgotten", Conservation)]
    public void Every_gram_must_be_accounted_for(string change, string message)
    {
        var snapshot = Played();
        switch (change)
        {
            case "a lot gone":
                snapshot.ground = [];
                break;
            // Four is within what the chest may hold, so only the mass gives it away; 7 would fail
            // the count check.
            case "a plank too many in the chest":
                snapshot.storedPlanks = 4;
                break;
            // Journal and demolished total are changed together so that they agree, leaving the
            // removed piece's mass as the only gap.
            case "a demolition forgotten":
                snapshot.constructionHistory = [.. snapshot.constructionHistory!.Where(command => command!.targetId != "t1")];
                snapshot.demolishedMassGrams = 0;
                break;
            // Drops the same pieces from walls and journal, since a mismatch between them is a
            // different fault. The t1 entries stay because the demolished mass still includes
            // them.
            default:
                snapshot.walls = [snapshot.walls![0]];
                snapshot.constructionHistory = [.. snapshot.constructionHistory!.Where(command => command!.targetId == "w1" || command!.targetId == "t1")];
                break;
        }

        Throws.ArgumentError(() => Validate(snapshot), message);
    }

    /// <summary>
    /// Every name here needs a case in Break. Messages shared by several rows come from the
    /// constants, the others are written out.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "version 0", Counts },
        { "version 4 with a NaN player", Counts },
        { "7 planks in the chest with a NaN player", Counts },
        { "no nodes", Counts },
        { "no ground", Counts },
        { "no walls", Counts },
        { "a tree missing", Counts },
        { "1001 lots", Counts },
        { "1001 pieces", Counts },
        { "negative planks", Counts },
        { "negative demolition", Counts },
        { "demolition above the forest", Counts },
        { "no journal", Counts },
        { "journal over its cap", Counts },
        { "version 3 without cart", Counts },
        { "version 2 with cart", Counts },
        { "version 1 with journal", Counts },
        { "version 1 with demolition", Counts },
        { "player x NaN", PlayerPose },
        { "player yaw infinite", PlayerPose },
        { "player beyond 47", PlayerPose },
        { "player below -1", PlayerPose },
        { "player above 20", PlayerPose },
        { "absent node", Node },
        { "unknown tree", Node },
        { "tree of other case", Node },
        { "tree counted twice", Node },
        { "tree over 3", Node },
        { "tree below 0", Node },
        { "absent lot", PileError },
        { "empty lot", PileError },
        { "negative lot", PileError },
        { "lot at NaN height", PileError },
        { "lot at x 48.5", PileError },
        { "lot at z -48.5", PileError },
        { "lot above 20", PileError },
        { "negative hands", PileError },
        { "7 raw wood", Resource },
        { "13 planks in hands", Resource },
        { "resource of other case", Resource },
        { "resource absent", Resource },
        { "cart yaw NaN", CartPose },
        { "cart beyond 46.9", CartPose },
        { "cart sunk", CartPose },
        { "cart yaw over 360", CartPose },
        { "hauler 3.6 m away", "Saved hauler is too far from its cart." },
        { "cart without lots", "Missing saved cargo." },
        { "cart with four lots", "Missing saved cargo." },
        { "absent cart lot", "Null cargo lot." },
        { "cart lot of stone", "Unknown cargo resource." },
        { "hauler with full hands", "Saved hauler has occupied hands." },
        { "cart over 24 kg", "Invalid saved cargo." },
        { "sawmill job of 2 units", "Invalid saved processing job." },
        { "sawmill time NaN", "Invalid saved processing job." },
        { "other signature", "Saved construction catalog differs from the current definitions." },
        { "signature in upper case", "Saved construction catalog differs from the current definitions." },
        { "absent piece", "Null saved construction." },
        { "unknown piece", "Unknown construction definition: shed" },
        { "piece of other case", "Unknown construction definition: Wall.planks" },
        { "open table door", TypeOrDoor },
        { "overlapping pieces", "Saved construction is duplicated, overlapping or outside its plot." },
        { "journal out of step", "Construction pose differs from its journal." },
        { "journal entry absent", "Invalid construction journal." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_refused_with_its_message(string fault, string message)
    {
        var snapshot = Played();
        Break(snapshot, fault);
        // Taken after Break, so the comparison shows that a refusing Validate leaves the snapshot
        // as it was. The writer must cope with nulls, NaN and infinity, which some faults plant.
        var before = JsonRecord.Write(snapshot);

        Throws.ArgumentError(() => Validate(snapshot), message);

        Assert.Equal(before, JsonRecord.Write(snapshot));
    }

    /// <summary>
    /// Stands apart from Faults because a cart lot of 0 is reported as an argument out of range, by
    /// parameter name and not by message.
    /// </summary>
    [Fact]
    public void A_cart_lot_out_of_stack_range_names_quantity()
    {
        var snapshot = Played();
        snapshot.cart!.lots![0]!.quantity = 0;

        Throws.OutOfRange(() => Validate(snapshot), "quantity");
    }

    /// <summary>
    /// Plants the named fault in the snapshot itself. Some cases change further fields so that no
    /// other rule answers first; those with two faults show which check comes first.
    /// </summary>
    private static void Break(SettlementSnapshot s, string fault)
    {
        switch (fault)
        {
            case "version 0": s.version = 0; break;
            // The count message must win over the pose message, so the version is checked before
            // the player. The next case shows the same for the chest.
            case "version 4 with a NaN player": s.version = 4; s.playerX = float.NaN; break;
            case "7 planks in the chest with a NaN player": s.storedPlanks = 7; s.playerX = float.NaN; break;
            case "no nodes": s.nodes = null; break;
            case "no ground": s.ground = null; break;
            case "no walls": s.walls = null; break;
            case "a tree missing": s.nodes = s.nodes![1..]; break;
            case "1001 lots": s.ground = [.. Enumerable.Range(0, 1001).Select(_ => Pile("wood.raw", 1))]; break;
            // The entries are all null, yet the count message is expected, so the length is tested
            // before the pieces are looked at. The oversized journal works the same way.
            case "1001 pieces": s.walls = new SavedConstruction[1001]; break;
            case "negative planks": s.storedPlanks = -1; break;
            case "negative demolition": s.demolishedMassGrams = -1; break;
            case "demolition above the forest": s.demolishedMassGrams = StartMass + 1; break;
            case "no journal": s.constructionHistory = null; break;
            case "journal over its cap": s.constructionHistory = new ConstructionCommand[10001]; break;
            case "version 3 without cart": s.cart = null; break;
            case "version 2 with cart": s.version = 2; break;
            // Version 1 allows no journal, cart or demolished mass. Clearing the other two leaves
            // the journal as the only offence; the next case leaves the demolished mass.
            case "version 1 with journal": s.version = 1; s.demolishedMassGrams = 0; s.cart = null; break;
            case "version 1 with demolition": s.version = 1; s.constructionHistory = null; s.cart = null; break;
            case "player x NaN": s.playerX = float.NaN; break;
            case "player yaw infinite": s.playerYaw = float.PositiveInfinity; break;
            case "player beyond 47": s.playerZ = -47.1f; break;
            case "player below -1": s.playerY = -1.1f; break;
            case "player above 20": s.playerY = 20.1f; break;
            case "absent node": s.nodes![9] = null; break;
            case "unknown tree": s.nodes![9]!.id = "tree:99:99"; break;
            case "tree of other case": s.nodes![9]!.id = s.nodes[9]!.id!.ToUpperInvariant(); break;
            // The number of nodes stays right, so this passes the count check and reaches the one
            // for duplicates.
            case "tree counted twice": s.nodes![9]!.id = s.nodes[8]!.id; break;
            case "tree over 3": s.nodes![9]!.remaining = 4; break;
            case "tree below 0": s.nodes![9]!.remaining = -1; break;
            case "absent lot": s.ground = [null]; break;
            // A lot on the ground needs at least one unit, unlike the hands, where 0 is accepted.
            case "empty lot": s.ground![0]!.quantity = 0; break;
            case "negative lot": s.ground![0]!.quantity = -3; break;
            case "lot at NaN height": s.ground![0]!.y = float.NaN; break;
            case "lot at x 48.5": s.ground![0]!.x = 48.5f; break;
            case "lot at z -48.5": s.ground![0]!.z = -48.5f; break;
            case "lot above 20": s.ground![0]!.y = 20.5f; break;
            case "negative hands": s.hands!.quantity = -1; break;
            case "7 raw wood": s.ground![0]!.quantity = 7; break;
            case "13 planks in hands": s.hands = Pile("wood.plank", 13); break;
            case "resource of other case": s.ground![0]!.resourceId = "Wood.raw"; break;
            case "resource absent": s.ground![0]!.resourceId = null; break;
            case "cart yaw NaN": s.cart!.yaw = float.NaN; break;
            case "cart beyond 46.9": s.cart!.x = -47; break;
            case "cart sunk": s.cart!.y = 0.3f; break;
            case "cart yaw over 360": s.cart!.yaw = -361; break;
            // Hands are emptied because a hitched cart with full hands has its own message.
            case "hauler 3.6 m away": s.hands = null; s.cart!.hitched = true; s.cart.x = s.playerX + 3.6f; s.cart.z = s.playerZ; break;
            case "cart without lots": s.cart!.lots = null; break;
            case "cart with four lots": s.cart!.lots = [.. Enumerable.Range(0, 4).Select(_ => new SavedCartLot { resourceId = "wood.raw", quantity = 1 })]; break;
            case "absent cart lot": s.cart!.lots = [null]; break;
            case "cart lot of stone": s.cart!.lots![0]!.resourceId = "stone"; break;
            // The cart stands on the player's spot, so distance cannot be at fault and the carried
            // wood is what gets refused.
            case "hauler with full hands": s.cart!.hitched = true; s.cart.x = s.playerX; s.cart.z = s.playerZ; break;
            // Three lots of 6 make 18 units; the number of lots and each stack are allowed, so
            // only the total weight fails.
            case "cart over 24 kg": s.cart!.lots = [.. Enumerable.Range(0, 3).Select(_ => new SavedCartLot { resourceId = "wood.raw", quantity = 6 })]; break;
            case "sawmill job of 2 units": s.stationReserved = 2; break;
            case "sawmill time NaN": s.stationElapsed = double.NaN; break;
            case "other signature": s.catalogSignature = new string('0', 64); break;
            case "signature in upper case": s.catalogSignature = s.catalogSignature!.ToUpperInvariant(); break;
            case "absent piece": s.walls![1] = null; break;
            case "unknown piece": s.walls![1]!.definitionId = "shed"; break;
            case "piece of other case": s.walls![0]!.definitionId = "Wall.planks"; break;
            // Only the definition changes, so this relies on walls[1] being saved with its door
            // open.
            case "open table door": s.walls![1]!.definitionId = "table.planks"; break;
            // At x 1 the piece disagrees with the journal too, but the overlap is reported, so
            // placement is checked first. At x 3 it fits, and the journal answers.
            case "overlapping pieces": s.walls![1]!.x = 1; break;
            case "journal out of step": s.walls![1]!.x = 3; break;
            case "journal entry absent": s.constructionHistory![2] = null; break;
            // Stops a name without a case here, before an intact save is validated and the mistake
            // shows up as a missing exception.
            default: throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }
}
