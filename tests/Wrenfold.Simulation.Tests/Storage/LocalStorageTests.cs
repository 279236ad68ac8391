/*
 * Pins down the rules of LocalStorage, a chest with one owner, one resource and a limit in grams.
 * Tests fill it through ChestWith, then try deposits, withdrawals and payments. Refusals come back
 * as a StorageResult or false and must leave the stock alone, while a missing carrier or
 * destination throws. Several calls pass more than one bad argument, so that the outcome tells
 * which check runs first.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class LocalStorageTests
{
    private const string Owner = "local.player";

    /// <summary>
    /// Deposits everything as one lot, so the number must fit the 6000 g limit, which six planks
    /// just do. Zero skips the deposit, because empty hands are refused.
    /// </summary>
    private static LocalStorage ChestWith(int planks)
    {
        var chest = new LocalStorage(Owner, Planks, 6000);
        if (planks > 0)
        {
            Assert.Equal(StorageResult.Success, chest.TryDeposit(Owner, Carrying(Planks, planks)));
        }

        return chest;
    }

    /// <summary>
    /// Resource and capacity are bad as well, so the owner message shows that the owner is checked
    /// first.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void ConstructionNeedsAnOwnerFirst(string? owner) =>
        Throws.ArgumentError(() => _ = new LocalStorage(owner!, null!, 0), "Storage requires an owner.", "ownerId");

    [Fact]
    public void ConstructionNeedsAResourceThenACapacity()
    {
        Throws.Missing(() => _ = new LocalStorage(Owner, null!, 0), "resource");
        Throws.OutOfRange(() => _ = new LocalStorage(Owner, Planks, 0), "massCapacityGrams");
        Assert.Equal(6000, new LocalStorage(Owner, Planks, 6000).CapacityGrams);
    }

    /// <summary>
    /// The id must match to the letter: case counts, and a trailing space is not trimmed.
    /// </summary>
    [Theory]
    [InlineData(Owner, true)]
    [InlineData("Local.player", false)]
    [InlineData("local.player ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheOwnerHasAccess(string? actor, bool expected) =>
        Assert.Equal(expected, ChestWith(0).CanAccess(actor));

    [Fact]
    public void DepositChecksRunInOrder()
    {
        var chest = ChestWith(0);

        // A stranger is refused even with a null carrier, so access is checked before the
        // argument; the exception is for the owner alone.
        Assert.Equal(StorageResult.AccessDenied, chest.TryDeposit("someone.else", null!));
        Assert.Equal(StorageResult.AccessDenied, chest.TryDeposit(null, new CarryState(1000)));
        Throws.Missing(() => chest.TryDeposit(Owner, null!), "carrier");
        Assert.Equal(StorageResult.EmptyHands, chest.TryDeposit(Owner, new CarryState(1000)));
    }

    [Fact]
    public void WrongResourceStaysInTheHands()
    {
        var chest = ChestWith(0);
        var hands = Carrying(Raw, 1);

        Assert.Equal(StorageResult.WrongResource, chest.TryDeposit(Owner, hands));

        Assert.Equal(1, hands.CarriedStack!.Quantity);
        Assert.Equal(0, chest.Quantity);
    }

    [Fact]
    public void AMatchingTwinOfTheResourceIsAccepted()
    {
        var chest = ChestWith(0);
        // Only the display name differs from Planks. Id, unit mass, stack size and stage agree,
        // which makes it the same resource.
        var twin = new ResourceDefinition(Planks.Id, "Planches (copie)", Planks.UnitMassGrams, Planks.MaxStackSize, Planks.Stage);

        Assert.Equal(StorageResult.Success, chest.TryDeposit(Owner, Carrying(twin, 2)));
        Assert.Equal(2, chest.Quantity);
    }

    [Fact]
    public void ALotThatDoesNotFitWholeIsRefused()
    {
        // Five planks leave room for one. The lot of two is refused whole, not split, and stays in
        // the hands.
        var chest = ChestWith(5);
        var two = Carrying(Planks, 2);
        var one = Carrying(Planks, 1);

        Assert.Equal(StorageResult.Full, chest.TryDeposit(Owner, two));
        Assert.Equal(5, chest.Quantity);
        Assert.Equal(2, two.CarriedStack!.Quantity);

        Assert.Equal(StorageResult.Success, chest.TryDeposit(Owner, one));
        Assert.Equal(6, chest.Quantity);
        Assert.False(one.IsCarrying);
    }

    [Fact]
    public void WithdrawalChecksRunInOrder()
    {
        // The tiny inventory could not take the planks either, so denial comes before the question
        // of room.
        Assert.Equal(StorageResult.AccessDenied, ChestWith(3).TryWithdraw("intruder", new Inventory(1, 1)));
        Throws.Missing(() => ChestWith(3).TryWithdraw(Owner, null!), "destination");
        Assert.Equal(StorageResult.Empty, ChestWith(0).TryWithdraw(Owner, new Inventory(6000, 1)));
    }

    [Fact]
    public void WithdrawalTakesEverythingOrNothing()
    {
        var chest = ChestWith(6);
        var small = new Inventory(3000, 1);
        var lot = new Inventory(12_000, 1);

        // There is room for some of the six planks, yet none are moved.
        Assert.Equal(StorageResult.DestinationFull, chest.TryWithdraw(Owner, small));
        Assert.Equal(6, chest.Quantity);
        Assert.True(small.IsEmpty);

        Assert.Equal(StorageResult.Success, chest.TryWithdraw(Owner, lot));
        Assert.Equal(0, chest.Quantity);
        Assert.Equal(6, lot.GetQuantity(Planks.Id));
    }

    [Theory]
    [InlineData(Owner, 4, true)]
    [InlineData(Owner, 5, true)]
    [InlineData(Owner, 6, false)]
    [InlineData(Owner, 0, false)]
    [InlineData(Owner, -1, false)]
    [InlineData("intruder", 1, false)]
    [InlineData(null, 1, false)]
    public void PaymentNeedsTheOwnerAndEnoughStock(string? actor, int quantity, bool expected)
    {
        var chest = ChestWith(5);

        // CanPay must take nothing: had it taken 4 of the 5, TryPay for 4 would fail. Paying all 5
        // is allowed, 0 and negative amounts are not.
        Assert.Equal(expected, chest.CanPay(actor, Planks, quantity));
        Assert.Equal(expected, chest.TryPay(actor, Planks, quantity));
        Assert.Equal(expected ? 5 - quantity : 5, chest.Quantity);
    }

    [Fact]
    public void PaymentInAResourceThatDoesNotMatchIsRefused()
    {
        var chest = ChestWith(5);
        // The id is the same but the unit mass is 1500, so a match needs more than the id.
        var heavyPlanks = new ResourceDefinition(Planks.Id, "Planches", 1500, Planks.MaxStackSize, Planks.Stage);

        Assert.False(chest.CanPay(Owner, heavyPlanks, 1));
        Assert.False(chest.TryPay(Owner, Raw, 1));
        // Unlike a null carrier, a null resource is answered with false and does not throw.
        Assert.False(chest.TryPay(Owner, null, 1));
        Assert.Equal(5, chest.Quantity);
    }
}
