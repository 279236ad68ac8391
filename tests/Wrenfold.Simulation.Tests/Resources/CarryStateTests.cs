/*
 * Checks the hands that carry one stack between inventories, limited by mass. Picking up moves a
 * chosen quantity out of a source, and dropping moves the whole load into a destination; a refusal
 * leaves the load where it was. Whether the hands are full or empty is checked ahead of the
 * arguments, and the tests fix that order.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class CarryStateTests
{
    [Fact]
    public void HandsAreAOneSlotInventoryOfTheGivenCapacity()
    {
        var hands = new CarryState(12_000);

        Assert.False(hands.IsCarrying);
        Assert.Null(hands.CarriedStack);
        Assert.Equal(12_000, hands.MassCapacityGrams);
        Throws.OutOfRange(() => _ = new CarryState(0), "massCapacityGrams");
    }

    [Fact]
    public void PickingUpTakesTheUnitsFromTheSource()
    {
        var lot = Holding(Raw, 5);
        var hands = new CarryState(12_000);

        Assert.Equal(ResourceResult.Success, hands.TryPickUp(lot, Raw, 3));

        Assert.True(hands.IsCarrying);
        Assert.Equal(3, hands.CarriedStack!.Quantity);
        Assert.Equal(6000, hands.MassGrams);
        Assert.Equal(2, lot.GetQuantity(Raw.Id));
    }

    [Fact]
    public void OccupiedHandsNeverTopUp()
    {
        var hands = Carrying(Planks, 1);
        var lot = Holding(Planks, 4);

        // Even the resource already held is refused; the load must be dropped first. The next call
        // shows that this check comes before the null and quantity checks.
        Assert.Equal(ResourceResult.HandsOccupied, hands.TryPickUp(lot, Planks, 2));
        Assert.Equal(ResourceResult.HandsOccupied, hands.TryPickUp(null!, null!, 0));

        Assert.Equal(1, hands.CarriedStack!.Quantity);
        Assert.Equal(4, lot.GetQuantity(Planks.Id));
    }

    [Fact]
    public void EmptyHandsReportTheSourcesRefusalOrMisuse()
    {
        var hands = new CarryState(6000);

        Throws.Missing(() => hands.TryPickUp(null!, Raw, 1), "source");
        Throws.Missing(() => hands.TryPickUp(Holding(Raw, 1), null!, 1), "resource");
        // Four units weigh 8000 g against 6000 g of capacity; the next call asks for two from a
        // source that has one.
        Assert.Equal(ResourceResult.MassCapacityExceeded, hands.TryPickUp(Holding(Raw, 4), Raw, 4));
        Assert.Equal(ResourceResult.InsufficientQuantity, hands.TryPickUp(Holding(Raw, 1), Raw, 2));
        Assert.False(hands.IsCarrying);
    }

    [Fact]
    public void DroppingMovesTheWholeLotOrNothing()
    {
        var hands = Carrying(Raw, 3);
        var small = new Inventory(4000, 1);
        var ground = new Inventory(12_000, 1);

        // The load weighs 6000 g. Two of its units would fit into 4000 g, but the load is not
        // split.
        Assert.Equal(ResourceResult.MassCapacityExceeded, hands.TryDropInto(small));
        Assert.Equal(3, hands.CarriedStack!.Quantity);
        Assert.True(small.IsEmpty);

        Assert.Equal(ResourceResult.Success, hands.TryDropInto(ground));
        Assert.False(hands.IsCarrying);
        Assert.Equal(3, ground.GetQuantity(Raw.Id));
    }

    [Fact]
    public void DroppingEmptyHandsIsRefusedBeforeTheDestinationIsLookedAt()
    {
        var hands = new CarryState(12_000);

        Assert.Equal(ResourceResult.EmptyHands, hands.TryDropInto(new Inventory(1, 1)));
        // Even a null destination goes unreported while the hands are empty.
        Assert.Equal(ResourceResult.EmptyHands, hands.TryDropInto(null!));
        Throws.Missing(() => Carrying(Raw, 1).TryDropInto(null!), "destination");
    }
}
