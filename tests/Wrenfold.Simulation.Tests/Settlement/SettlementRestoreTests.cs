/*
 * Checks that a snapshot turns back into a live building site and cart, and that it refuses to do
 * so from bad input. The cases start from Saves.Played, change a few fields and call RestoreSite
 * or RestoreCart directly, without calling Validate first, so the refusals seen here come from the
 * restore methods themselves. Expected values follow from the played game and the Materials
 * definitions.
 */
using Wrenfold.Simulation.Tests.Construction;
using static Wrenfold.Simulation.Tests.Settlement.Saves;

namespace Wrenfold.Simulation.Tests.Settlement;

public class SettlementRestoreTests
{
    [Fact]
    public void The_plot_comes_back_with_its_pieces_journal_and_demolished_mass()
    {
        var site = Played().RestoreSite(Plot.Wall, Materials.Planks, null);

        Assert.Equal(("local.player", 5.0, 5.0, Plot.PieceMass), (site.OwnerId, site.HalfWidth, site.HalfDepth, site.DemolishedMassGrams));
        // The doorway stands at 2.5, where the later Move command put it, not at the 2 where it
        // was placed. The table is absent from the records but its commands remain in the journal.
        Assert.Equal(
            [("w1", "wall.planks", new BuildPose(0, -1.15, 0, 0)), ("d1", "doorway.planks", new BuildPose(2.5, -1.15, 0, 0))],
            site.Records.Select(record => (record.Id, record.Definition.Id, record.Pose)));
        Assert.Equal(["w1", "t1", "d1", "m1", "r1"], site.CaptureHistory().Select(command => command.commandId));
    }

    [Fact]
    public void The_cart_comes_back_with_its_lots_and_its_hauler()
    {
        var snapshot = Played();
        var cart = snapshot.RestoreCart(Materials.Raw, Materials.Planks);
        Assert.Equal(("local.player", 1, 2000L, false), (cart.OwnerId, cart.Count, cart.MassGrams, cart.IsHitched));

        // The hands are emptied before the cart is hitched, so this state has nothing carried
        // while the cart is being hauled.
        snapshot.hands = new SavedPile { quantity = 0 };
        snapshot.cart!.hitched = true;
        snapshot.cart.lots = [new SavedCartLot { resourceId = "wood.plank", quantity = 12 }, new SavedCartLot { resourceId = "wood.raw", quantity = 6 }];
        cart = snapshot.RestoreCart(Materials.Raw, Materials.Planks);
        // 12 planks of 1000 g and 6 raw wood of 2000 g give 24000 g. The hauler is the same
        // local.player who owns the cart.
        Assert.Equal(("local.player", 24000L), (cart.HaulerId, cart.MassGrams));
        Assert.Equal("wood.plank", cart.GetLot(0).Resource.Id);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Saves_before_the_cart_restore_it_empty_at_rest(int version)
    {
        var snapshot = Played();
        // The snapshot still holds a cart with one raw wood, so an empty result proves that the
        // version number decides and the cart data is ignored.
        snapshot.version = version;

        var cart = snapshot.RestoreCart(Materials.Raw, Materials.Planks);

        Assert.Equal((0, false), (cart.Count, cart.IsHitched));
    }

    /// <summary>
    /// These are the values just outside 1 to 3. Both restore methods refuse them with the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Restores_refuse_a_version_they_cannot_read(int version)
    {
        var snapshot = Played();
        snapshot.version = version;

        Throws.ArgumentError(() => snapshot.RestoreSite(Plot.Wall, Materials.Planks, null), "Unknown save version or invalid counts.");
        Throws.ArgumentError(() => snapshot.RestoreCart(Materials.Raw, Materials.Planks), "Unknown save version or invalid counts.");
    }

    [Fact]
    public void Restores_refuse_missing_pieces_and_arguments()
    {
        var snapshot = Played();
        // A null entry and a null array give different messages, so both are tried in turn.
        snapshot.walls![0] = null;
        Throws.ArgumentError(() => snapshot.RestoreSite(Plot.Wall, Materials.Planks, null), "Null saved construction.");
        snapshot.walls = null;
        Throws.ArgumentError(() => snapshot.RestoreSite(Plot.Wall, Materials.Planks, null), "Invalid construction snapshot.");

        // The walls array is still null at this point, yet the error names the argument: null
        // arguments are checked before the snapshot's content.
        Throws.Missing(() => snapshot.RestoreSite(null!, Materials.Planks, null), "wall");
        // The planks are required even when an authored catalog is passed.
        Throws.Missing(() => snapshot.RestoreSite(Plot.Wall, null!, Plot.Catalog), "planks");
        Throws.Missing(() => snapshot.RestoreCart(null!, Materials.Planks), "raw");
        Throws.Missing(() => snapshot.RestoreCart(Materials.Raw, null!), "planks");
        Throws.Missing(() => snapshot.Validate(Materials.Raw, Materials.Planks, null!, Plot.Wall, TreeIds, null), "recipe");
        Throws.Missing(() => snapshot.Validate(Materials.Raw, Materials.Planks, Materials.Saw, Plot.Wall, null!, null), "expectedNodeIds");
    }
}
