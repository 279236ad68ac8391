/*
 * Pins down the rules of CartState: who may use the cart, what it holds, and in which order its
 * refusals are checked. Most tests fill a cart through Cart or CartWith, try one operation and
 * then verify that a refusal changed nothing. The limits at work are three lots and 24,000 g, with
 * Raw at 2,000 g and Planks at 1,000 g a unit. The order tests pass several bad arguments at once,
 * so the result shows which check comes first.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class CartStateTests
{
    private const string Owner = "local.player";

    /// <summary>
    /// At 4,000 g a unit, this resource can reach the mass limit with a single lot: 6 units make
    /// 24,000 g.
    /// </summary>
    private static readonly ResourceDefinition HeavyRaw = new("wood.heavy", "Bois lourd", 4000, 6, ResourceStage.Raw);

    private static CartState Cart() => new(Owner, [Raw, Planks, HeavyRaw]);

    /// <summary>
    /// Loads one lot per pair through TryLoad, so the usual limits apply. The hands are given
    /// 24,000 g because a lot such as 5 HeavyRaw weighs 20,000 g.
    /// </summary>
    private static CartState CartWith(params (ResourceDefinition Resource, int Quantity)[] lots)
    {
        var cart = Cart();
        foreach (var (resource, quantity) in lots)
        {
            Assert.Equal(CartResult.Success, cart.TryLoad(Owner, Carrying(resource, quantity, 24_000)));
        }

        return cart;
    }

    /// <summary>
    /// The catalog is null as well, so the owner must be checked before it; a blank owner counts as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n")]
    public void ConstructionNeedsAnOwnerFirst(string? owner) =>
        Throws.ArgumentError(() => _ = new CartState(owner!, null!), "Cart owner required.", "ownerId");

    [Fact]
    public void ConstructionNeedsADistinctCatalog()
    {
        // The twin differs from Raw in everything but its id, which is enough to make it a
        // duplicate. otherCase is accepted beside Raw, because ids are compared with case.
        var twin = new ResourceDefinition(Raw.Id, "Autre", 1, 1, ResourceStage.Processed);
        var otherCase = new ResourceDefinition("WOOD.RAW", "Bois brut", 2000, 6, ResourceStage.Raw);

        Throws.ArgumentError(() => _ = new CartState(Owner, null!), "Cargo catalog required.", "allowedResources");
        Throws.ArgumentError(() => _ = new CartState(Owner, []), "Cargo catalog required.", "allowedResources");
        Throws.ArgumentError(() => _ = new CartState(Owner, [Raw, null!]), "Invalid or duplicate cargo definition.");
        Throws.ArgumentError(() => _ = new CartState(Owner, [Raw, twin]), "Invalid or duplicate cargo definition.");
        Assert.Equal(0, new CartState(Owner, [Raw, otherCase]).Count);
    }

    [Fact]
    public void TheCatalogIsCopied()
    {
        ResourceDefinition[] catalog = [Raw];
        var cart = new CartState(Owner, catalog);
        // Changing the caller's array afterwards must not change what the cart accepts.
        catalog[0] = Planks;

        Assert.Equal(CartResult.Success, cart.TryLoad(Owner, Carrying(Raw, 1)));
        Assert.Equal(CartResult.WrongResource, cart.TryLoad(Owner, Carrying(Planks, 1)));
    }

    [Fact]
    public void LoadChecksRunInOrder()
    {
        var cart = Cart();
        var planks = Carrying(Planks, 2);
        var stone = Carrying(new ResourceDefinition("stone", "Pierre", 1000, 6, ResourceStage.Raw), 1);

        // The order is owner, hitch, missing hands, empty hands, then resource. This owner differs
        // by one capital letter and the hands are null, yet the answer is AccessDenied.
        Assert.Equal(CartResult.AccessDenied, cart.TryLoad("local.Player", null!));
        Assert.Equal(CartResult.AccessDenied, cart.TryLoad(null, planks));
        Throws.Missing(() => cart.TryLoad(Owner, null!), "hands");
        Assert.Equal(CartResult.EmptyHands, cart.TryLoad(Owner, new CarryState(12_000)));
        Assert.Equal(CartResult.WrongResource, cart.TryLoad(Owner, stone));

        cart.TryHitch(Owner, true);
        Assert.Equal(CartResult.AccessDenied, cart.TryLoad("other", planks));
        // Once hitched, the cart answers Busy before it looks at the hands, so null no longer
        // throws.
        Assert.Equal(CartResult.Busy, cart.TryLoad(Owner, null!));

        Assert.Equal(0, cart.Count);
        Assert.Equal(2, planks.CarriedStack!.Quantity);
    }

    [Fact]
    public void LotsKeepTheirIdentity()
    {
        // Both lots are planks and would fit in one stack of 12, but they stay apart as 3 and 2.
        var cart = CartWith((Planks, 3), (Planks, 2));

        Assert.Equal(2, cart.Count);
        Assert.Equal(3, cart.GetLot(0).Quantity);
        Assert.Equal(2, cart.GetLot(1).Quantity);
        Assert.Equal(5000, cart.MassGrams);
    }

    [Fact]
    public void ThreeLotsFillTheSlotsWhateverTheirMass()
    {
        // The three lots weigh 6,000 g together, far below the limit, so only the number of slots
        // can refuse the fourth.
        var cart = CartWith((Planks, 2), (Planks, 2), (Raw, 1));
        var hands = Carrying(Planks, 1);

        Assert.Equal(CartResult.Full, cart.TryLoad(Owner, hands));
        Assert.Equal(3, cart.Count);
        Assert.True(hands.IsCarrying);
    }

    [Fact]
    public void TwentyFourKilogramsFillTheMass()
    {
        // Two lots leave a slot free, but 6 × 2,000 + 12 × 1,000 is exactly 24,000 g, so one more
        // plank is too much.
        var cart = CartWith((Raw, 6), (Planks, 12));
        var hands = Carrying(Planks, 1);

        Assert.Equal(24_000, cart.MassGrams);
        Assert.Equal(CartResult.Full, cart.TryLoad(Owner, hands));

        var nearlyFull = CartWith((HeavyRaw, 5));
        // The cart holds 20,000 g: two more units would make 28,000 g and are refused whole, while
        // one reaches the limit exactly, which is allowed.
        Assert.Equal(CartResult.Full, nearlyFull.TryLoad(Owner, Carrying(HeavyRaw, 2, 24_000)));
        Assert.Equal(CartResult.Success, nearlyFull.TryLoad(Owner, Carrying(HeavyRaw, 1, 24_000)));
        Assert.Equal(24_000, nearlyFull.MassGrams);
    }

    [Fact]
    public void UnloadChecksRunInOrder()
    {
        var cart = CartWith((Raw, 1));

        // The order is owner, hitch, missing destination, then index. With one lot, both 1 and -1
        // point at no lot and give Empty instead of an exception.
        Assert.Equal(CartResult.AccessDenied, cart.TryUnload("other", 0, null!));
        Throws.Missing(() => cart.TryUnload(Owner, 0, null!), "destination");
        Assert.Equal(CartResult.Empty, cart.TryUnload(Owner, 1, new Inventory(12_000, 1)));
        Assert.Equal(CartResult.Empty, cart.TryUnload(Owner, -1, new Inventory(12_000, 1)));

        cart.TryHitch(Owner, true);
        Assert.Equal(CartResult.Busy, cart.TryUnload(Owner, 0, null!));
        Assert.Equal(1, cart.Count);
    }

    [Fact]
    public void UnloadingMovesTheWholeLotAndShiftsTheRest()
    {
        var cart = CartWith((Raw, 1), (Planks, 4), (Raw, 2));
        var ground = new Inventory(12_000, 1);

        Assert.Equal(CartResult.Success, cart.TryUnload(Owner, 1, ground));

        Assert.Equal(4, ground.GetQuantity(Planks.Id));
        Assert.Equal(2, cart.Count);
        // The last lot, 2 Raw, moves from index 2 to index 1. Removing 4,000 g from 10,000 g
        // leaves 6,000 g.
        Assert.Equal(2, cart.GetLot(1).Quantity);
        Assert.Equal(6000, cart.MassGrams);
    }

    [Fact]
    public void ARefusedUnloadKeepsTheLot()
    {
        var cart = CartWith((Planks, 6));
        var holdingRaw = Holding(Raw, 1, 12_000, 1);

        // The mass would fit, 2,000 + 6,000 g out of 12,000, but Raw occupies the only slot. The
        // next destination has a free slot but takes only 5,000 g of the 6,000.
        Assert.Equal(CartResult.DestinationFull, cart.TryUnload(Owner, 0, holdingRaw));
        Assert.Equal(CartResult.DestinationFull, cart.TryUnload(Owner, 0, new Inventory(5000, 1)));

        Assert.Equal(6, cart.GetLot(0).Quantity);
        Assert.Equal(1, holdingRaw.GetQuantity(Raw.Id));
    }

    /// <summary>
    /// Unlike TryUnload, GetLot throws for an index that has no lot.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void GetLotRefusesIndicesWithoutALot(int index) =>
        Throws.OutOfRange(() => CartWith((Raw, 1)).GetLot(index), "index");

    [Fact]
    public void HitchingBelongsToTheOwnerWithFreeHands()
    {
        var cart = Cart();

        Assert.Equal(CartResult.AccessDenied, cart.TryHitch("other", true));
        // The second argument says whether the hands are free.
        Assert.Equal(CartResult.HandsOccupied, cart.TryHitch(Owner, false));
        Assert.False(cart.IsHitched);

        Assert.Equal(CartResult.Success, cart.TryHitch(Owner, true));
        Assert.Equal(Owner, cart.HaulerId);
        // Busy is checked before the hands, so an already hitched cart gives the same answer for
        // both values.
        Assert.Equal(CartResult.Busy, cart.TryHitch(Owner, false));
        Assert.Equal(CartResult.Busy, cart.TryHitch(Owner, true));

        Assert.Equal(CartResult.AccessDenied, cart.TryUnhitch(null));
        Assert.True(cart.IsHitched);
        Assert.Equal(CartResult.Success, cart.TryUnhitch(Owner));
        Assert.Null(cart.HaulerId);
        // Unhitching a cart that is not hitched still succeeds for its owner.
        Assert.Equal(CartResult.Success, cart.TryUnhitch(Owner));
    }

    [Fact]
    public void RestoreRebuildsTheLotsAndTheHitch()
    {
        // Another instance with the same values as Planks: a saved lot need not hold the catalog's
        // own object.
        var twinPlanks = new ResourceDefinition(Planks.Id, "Planches", 1000, 12, ResourceStage.Processed);

        var cart = CartState.Restore(Owner, [Raw, Planks], [new(Raw, 6), new(twinPlanks, 12)], true, true);

        Assert.Equal(2, cart.Count);
        Assert.Equal(24_000, cart.MassGrams);
        Assert.Equal(Owner, cart.HaulerId);
        Assert.False(CartState.Restore(Owner, [Raw], [], false, false).IsHitched);
    }

    /// <summary>
    /// Each row breaks one rule: no slots, four lots, a null lot, a resource outside the catalog,
    /// an id in another case, 25,000 g in three lots, and a hitch with occupied hands.
    /// </summary>
    public static TheoryData<ResourceStack[]?, bool, bool, string> RefusedRestores => new()
    {
        { null, false, true, "Invalid cargo slots." },
        { [new(Raw, 1), new(Raw, 1), new(Raw, 1), new(Raw, 1)], false, true, "Invalid cargo slots." },
        { [new(Raw, 1), null!], false, true, "Invalid saved cargo." },
        { [new(HeavyRaw, 1)], false, true, "Invalid saved cargo." },
        { [new(new ResourceDefinition("WOOD.RAW", "Bois brut", 2000, 6, ResourceStage.Raw), 1)], false, true, "Invalid saved cargo." },
        { [new(Raw, 6), new(Planks, 12), new(Planks, 1)], false, true, "Invalid saved cargo." },
        { [new(Raw, 1)], true, false, "Saved hauler has occupied hands." },
    };

    [Theory]
    [MemberData(nameof(RefusedRestores))]
    public void RestoreRefusesBadCargo(ResourceStack[]? stacks, bool hitched, bool handsFree, string message) =>
        Throws.ArgumentError(() => CartState.Restore(Owner, [Raw, Planks], stacks!, hitched, handsFree), message);

    [Fact]
    public void RestoreChecksTheSlotsBeforeTheCatalog()
    {
        // All arguments are bad here, so the message shows that the slots are checked first. With
        // an empty array they pass, and the constructor's owner check answers next.
        Throws.ArgumentError(() => CartState.Restore("", null!, null!, false, false), "Invalid cargo slots.");
        Throws.ArgumentError(() => CartState.Restore("", null!, [], false, false), "Cart owner required.", "ownerId");
    }
}
