/*
 * Checks a finite reserve whose units move into an inventory. Either the reserve or the
 * destination can refuse a harvest, and the reserve then keeps its units.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class HarvestableResourceTests
{
    [Fact]
    public void ConstructionRefusesMisuse()
    {
        Throws.Missing(() => _ = new HarvestableResource(null!, 0), "resource");
        Throws.OutOfRange(() => _ = new HarvestableResource(Raw, 0), "quantity");
        Throws.OutOfRange(() => _ = new HarvestableResource(Raw, -4), "quantity");
    }

    /// <summary>
    /// Starting from three units, what leaves the reserve must arrive in the lot, so the two always
    /// add up to three.
    /// </summary>
    [Theory]
    [InlineData(0, ResourceResult.InvalidQuantity, 3)]
    [InlineData(4, ResourceResult.InsufficientQuantity, 3)]
    [InlineData(2, ResourceResult.Success, 1)]
    [InlineData(3, ResourceResult.Success, 0)]
    public void HarvestMovesUnitsOutOfTheReserve(int quantity, ResourceResult expected, int remaining)
    {
        var tree = new HarvestableResource(Raw, 3);
        var lot = new Inventory(12_000, 1);

        Assert.Equal(expected, tree.TryHarvestTo(lot, quantity));

        Assert.Equal(remaining, tree.Remaining);
        Assert.Equal(3 - remaining, lot.GetQuantity(Raw.Id));
    }

    [Fact]
    public void RefusedAddKeepsTheReserve()
    {
        var tree = new HarvestableResource(Raw, 3);

        // The destination's single slot holds planks. In the next call the reserve has the seven
        // units asked for and 100,000 g is ample, but a stack takes six.
        Assert.Equal(ResourceResult.SlotCapacityExceeded, tree.TryHarvestTo(Holding(Planks, 1, 12_000, 1), 2));
        Assert.Equal(ResourceResult.StackCapacityExceeded, new HarvestableResource(Raw, 10).TryHarvestTo(new Inventory(100_000, 1), 7));
        Assert.Equal(3, tree.Remaining);
        // The null destination is reported ahead of the zero quantity.
        Throws.Missing(() => tree.TryHarvestTo(null!, 0), "destination");
    }
}
