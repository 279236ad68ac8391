/*
 * Checks that saves of versions 1 and 2 can be read, validated and brought up to version 3.
 * Version1 and Version2 build the old JSON, Read turns it into a snapshot, and Validate is called
 * before and after an upgrade, since an old save must be valid both as it stands and once changed.
 * UpgradeFromVersion1 goes only as far as version 2, while UpgradeForCart takes either old version
 * to 3. Both work on the snapshot in place.
 */
using Wrenfold.Simulation.Tests.Construction;
using static Wrenfold.Simulation.Tests.Settlement.Saves;

namespace Wrenfold.Simulation.Tests.Settlement;

public class SettlementUpgradeTests
{
    // Trees as older builds wrote them: the first felled, the others full.
    private static readonly string Nodes = string.Join(",", TreeIds.Select((id, i) => $$"""{"id":"{{id}}","remaining":{{(i == 0 ? 0 : 3)}}}"""));

    /// <summary>A version 1 file: two walls and three planks in the chest, no journal, no cart.</summary>
    private static string Version1(double secondWallY = 0) => $$"""
        {"version":1,"nodes":[{{Nodes}}],"ground":[],"hands":null,
         "walls":[{"id":"w1","definitionId":"","x":-1.25,"y":0,"z":2,"rotation":1,"doorOpen":false},
                  {"id":"w2","x":1.25,"y":{{secondWallY}},"z":2,"rotation":3}],
         "demolishedMassGrams":0,"storedPlanks":0,"stationInput":0,"stationOutput":0,"stationReserved":0,
         "stationElapsed":0,"playerX":10,"playerY":0.1,"playerZ":-5,"playerYaw":90}
        """;

    /// <summary>A version 2 file: a doorway standing open, a journal with a removal, the player by the cart's home.</summary>
    private static string Version2(string extra = "") => $$"""
        {"version":2,"catalogSignature":"{{Signature}}","nodes":[{{Nodes}}],"ground":[],
         "hands":{"resourceId":"wood.plank","quantity":0,"x":0,"y":0,"z":0},
         "walls":[{"id":"d","definitionId":"doorway.planks","x":0,"y":0,"z":0,"rotation":0,"doorOpen":true}],
         "constructionHistory":[
           {"commandId":"d","targetId":"d","definitionId":"doorway.planks","action":0,"x":0,"y":0,"z":0,"rotation":0},
           {"commandId":"f","targetId":"f","definitionId":"floor.planks","action":0,"x":2,"y":0,"z":2,"rotation":0},
           {"commandId":"r","targetId":"f","definitionId":"floor.planks","action":2,"x":0,"y":0,"z":0,"rotation":0}],
         "demolishedMassGrams":3000,"storedPlanks":0,"stationInput":0,"stationOutput":0,"stationReserved":0,
         "stationElapsed":0,"playerX":4,"playerY":0.2,"playerZ":-19,"playerYaw":0{{extra}}}
        """;

    /// <summary>
    /// Keys absent from the JSON come out as null, which the tests rely on for the cart and journal
    /// of a version 1 save.
    /// </summary>
    private static SettlementSnapshot Read(string json) => JsonRecord.Read<SettlementSnapshot>(json)!;

    [Fact]
    public void A_version_1_save_becomes_version_3_with_a_journal_of_its_walls_and_the_cart_at_home()
    {
        var snapshot = Read(Version1());
        Assert.Null(snapshot.cart);
        Assert.Null(snapshot.constructionHistory);
        Validate(snapshot);

        // One call covers both steps. Each wall gets its definition and one journal entry, which
        // uses the wall's id as command and target, action 0 and the saved pose.
        snapshot.UpgradeForCart(Plot.Wall);

        Assert.Equal(3, snapshot.version);
        Assert.Equal(["wall.planks", "wall.planks"], snapshot.walls!.Select(wall => wall!.definitionId));
        Assert.Equal(
            [
                """{"commandId":"w1","targetId":"w1","definitionId":"wall.planks","action":0,"x":-1.25,"y":0,"z":2,"rotation":1}""",
                """{"commandId":"w2","targetId":"w2","definitionId":"wall.planks","action":0,"x":1.25,"y":0,"z":2,"rotation":3}""",
            ],
            snapshot.constructionHistory!.Select(command => JsonRecord.Write(command!)));
        Assert.Equal("""{"x":3.75,"y":0.56,"z":-20,"yaw":0,"hitched":false,"lots":[]}""", JsonRecord.Write(snapshot.cart!));
        Assert.Equal(0, snapshot.demolishedMassGrams);
        Validate(snapshot);
        // The journal made by the upgrade must also be good enough to rebuild the site with both
        // walls.
        Assert.Equal(["w1", "w2"], snapshot.RestoreSite(Plot.Wall, Materials.Planks, null).Records.Select(record => record.Id));
    }

    [Fact]
    public void Version_1_alone_turns_into_version_2_and_later_versions_are_left_alone()
    {
        var snapshot = Read(Version1());
        snapshot.UpgradeFromVersion1(Plot.Wall);
        Assert.Equal(2, snapshot.version);
        Assert.Null(snapshot.cart);
        Validate(snapshot);

        var before = JsonRecord.Write(snapshot);
        // The second call finds version 2 and must change nothing, so no wall is entered in the
        // journal twice.
        snapshot.UpgradeFromVersion1(Plot.Wall);
        Assert.Equal(before, JsonRecord.Write(snapshot));

        var current = Played();
        before = JsonRecord.Write(current);
        current.UpgradeForCart(Plot.Wall);
        Assert.Equal(before, JsonRecord.Write(current));
    }

    [Fact]
    public void A_version_1_wall_off_the_ground_is_refused()
    {
        // A version 1 wall has to stand at height 0, name no definition and have its door shut.
        // Each of the three saves in this test breaks one of these rules.
        Throws.ArgumentError(() => Validate(Read(Version1(secondWallY: 0.5))), "Invalid saved construction type or door state.");

        var named = Read(Version1());
        named.walls![0]!.definitionId = "wall.planks";
        Throws.ArgumentError(() => Validate(named), "Invalid saved construction type or door state.");
        var open = Read(Version1());
        open.walls![0]!.doorOpen = true;
        Throws.ArgumentError(() => Validate(open), "Invalid saved construction type or door state.");
    }

    [Fact]
    public void A_version_2_save_gets_its_cart_across_the_path_when_the_player_stood_at_home()
    {
        var snapshot = Read(Version2());
        Validate(snapshot);

        snapshot.UpgradeForCart(Plot.Wall);

        // The player at (4, -19) is about 1.03 m from the cart's home at (3.75, -20), so the cart
        // goes to the mirrored place at x -3.75.
        Assert.Equal((3, -3.75f, 0.56f, -20f), (snapshot.version, snapshot.cart!.x, snapshot.cart.y, snapshot.cart.z));
        Validate(snapshot);
        var site = snapshot.RestoreSite(Plot.Wall, Materials.Planks, null);
        // The 3000 g of the removed floor and all three journal entries survive the upgrade.
        Assert.Equal((3000L, 3), (site.DemolishedMassGrams, site.CaptureHistory().Length));
    }

    [Fact]
    public void A_version_2_save_away_from_home_keeps_the_home_place_and_one_with_a_cart_is_refused()
    {
        var away = Read(Version2());
        // At x 6 the player is about 2.46 m from the cart's home, far enough for the cart to be
        // put there.
        away.playerX = 6;
        away.UpgradeForCart(Plot.Wall);
        Assert.Equal(3.75f, away.cart!.x);

        // The extra text starts with a comma because it is inserted right after the last property.
        var carted = Read(Version2(""","cart":{"x":3.75,"y":0.56,"z":-20,"yaw":0,"hitched":false,"lots":[]}"""));
        Throws.ArgumentError(() => Validate(carted), "Unknown save version or invalid counts.");
    }

    [Fact]
    public void Upgrades_refuse_malformed_walls_before_changing_anything()
    {
        var snapshot = Read(Version1());
        // The bad wall follows a sound one, so an upgrade working wall by wall would already have
        // changed the first. Equal JSON shows that the walls are checked beforehand.
        snapshot.walls![1] = null;
        var before = JsonRecord.Write(snapshot);

        Throws.ArgumentError(() => snapshot.UpgradeForCart(Plot.Wall), "Null saved construction.");
        Assert.Equal(before, JsonRecord.Write(snapshot));

        snapshot.walls = null;
        Throws.ArgumentError(() => snapshot.UpgradeFromVersion1(Plot.Wall), "Unknown save version or invalid counts.");
        // The walls are still null here, so the named parameter shows that the argument is checked
        // before the save.
        Throws.Missing(() => snapshot.UpgradeForCart(null!), "wall");
    }
}
