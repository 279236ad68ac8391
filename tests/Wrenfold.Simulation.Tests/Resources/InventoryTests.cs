/*
 * Checks an inventory limited by total mass, by slots and by the stack size of each resource.
 * Units enter through TryAdd or a transfer and leave through a transfer or TryConsume; a refusal
 * returns a result code, while a null resource or destination is misuse and throws. Stacks are
 * found by ID, and the definition given must then agree with the stored one. Many cases break two
 * rules at once to fix the order of the checks.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class InventoryTests
{
    /// <summary>
    /// Has Raw's ID but weighs 1000 g per unit instead of 2000 g, so it is found by ID and then
    /// rejected as a different definition.
    /// </summary>
    private static readonly ResourceDefinition LightRaw = new("wood.raw", "Bois léger", 1000, 6, ResourceStage.Raw);

    /// <summary>
    /// Two rows break both limits and name the mass, which is checked first.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "massCapacityGrams")]
    [InlineData(0, 0, "massCapacityGrams")]
    [InlineData(long.MinValue, -1, "massCapacityGrams")]
    [InlineData(6000, 0, "slotCapacity")]
    [InlineData(6000, -3, "slotCapacity")]
    public void ConstructionRefusesNonPositiveCapacities(long mass, int slots, string name) =>
        Throws.OutOfRange(() => _ = new Inventory(mass, slots), name);

    /// <summary>
    /// The names are the keys of the switch in Arrange, which throws on an unknown one, so add or
    /// rename cases in both places.
    /// </summary>
    public static TheoryData<string, ResourceResult> AcceptCases => new()
    {
        // name of the case, expected result; the inventories are built in Arrange below.
        { "fills the mass exactly", ResourceResult.Success },
        { "one more unit than the mass allows", ResourceResult.MassCapacityExceeded },
        { "other resource in the only slot", ResourceResult.SlotCapacityExceeded },
        { "same id, other definition, before capacity", ResourceResult.ResourceMismatch },
        { "stack limit before mass limit", ResourceResult.StackCapacityExceeded },
        { "new stack above the stack limit", ResourceResult.StackCapacityExceeded },
        { "new stack limit before slots", ResourceResult.StackCapacityExceeded },
        { "zero units", ResourceResult.InvalidQuantity },
        { "negative units", ResourceResult.InvalidQuantity },
    };

    [Theory]
    [MemberData(nameof(AcceptCases))]
    public void CanAcceptAndTryAddAgreeAndRefusalsChangeNothing(string @case, ResourceResult expected)
    {
        var (inventory, resource, quantity) = Arrange(@case);
        var massBefore = inventory.MassGrams;
        var quantityBefore = inventory.GetQuantity(resource.Id);

        Assert.Equal(expected, inventory.CanAccept(resource, quantity));
        // CanAccept must only predict, so the mass has to be unchanged before TryAdd runs.
        Assert.Equal(massBefore, inventory.MassGrams);
        Assert.Equal(expected, inventory.TryAdd(resource, quantity));

        if (expected == ResourceResult.Success)
        {
            Assert.Equal(quantityBefore + quantity, inventory.GetQuantity(resource.Id));
            // Widening to long before multiplying keeps a large product from overflowing int.
            Assert.Equal(massBefore + ((long)quantity * resource.UnitMassGrams), inventory.MassGrams);
        }
        else
        {
            Assert.Equal(quantityBefore, inventory.GetQuantity(resource.Id));
            Assert.Equal(massBefore, inventory.MassGrams);
        }
    }

    /// <summary>
    /// Six raw units fill 12,000 g, so adding LightRaw breaks both definition and capacity, and the
    /// definition is reported. Five plus two is seven units and 14,000 g, over both the stack limit
    /// of six and the mass limit, and the stack limit is reported. Seven units against a slot taken
    /// by planks also report the stack limit.
    /// </summary>
    private static (Inventory Inventory, ResourceDefinition Resource, int Quantity) Arrange(string @case) => @case switch
    {
        "fills the mass exactly" => (new Inventory(6000, 1), Raw, 3),
        "one more unit than the mass allows" => (Holding(Raw, 3, 6000, 1), Raw, 1),
        "other resource in the only slot" => (Holding(Raw, 1, 6000, 1), Planks, 1),
        "same id, other definition, before capacity" => (Holding(Raw, 6, 12_000, 1), LightRaw, 1),
        "stack limit before mass limit" => (Holding(Raw, 5, 10_000, 1), Raw, 2),
        "new stack above the stack limit" => (new Inventory(100_000, 1), Raw, 7),
        "new stack limit before slots" => (Holding(Planks, 1, 100_000, 1), Raw, 7),
        "zero units" => (new Inventory(6000, 1), Raw, 0),
        "negative units" => (new Inventory(6000, 1), Raw, int.MinValue),
        _ => throw new ArgumentOutOfRangeException(nameof(@case)),
    };

    [Fact]
    public void AbsentResourceIsMisuse()
    {
        var inventory = new Inventory(6000, 1);

        // A null resource is reported ahead of the zero quantity.
        Throws.Missing(() => inventory.CanAccept(null!, 0), "resource");
        Throws.Missing(() => inventory.TryAdd(null!, 1), "resource");
        Throws.Missing(() => inventory.TryConsume(null!, 0), "resource");
    }

    [Fact]
    public void AddingReplacesTheStackWithOneOfTheDefinitionJustGiven()
    {
        var inventory = Holding(Raw, 2);
        // The name differs while ID, unit mass and stack limit agree, so the units merge; the
        // different unit mass of LightRaw prevents that.
        var renamed = new ResourceDefinition("wood.raw", "Grumes", 2000, 6, ResourceStage.Raw);

        Assert.Equal(ResourceResult.Success, inventory.TryAdd(renamed, 1));

        var stack = Assert.Single(inventory.Stacks);
        Assert.Same(renamed, stack.Resource);
        Assert.Equal(3, stack.Quantity);
        Assert.Equal(6000, inventory.MassGrams);
    }

    [Fact]
    public void IdsAreComparedOrdinally()
    {
        var shouting = new ResourceDefinition("WOOD.RAW", "Bois brut", 2000, 6, ResourceStage.Raw);
        var inventory = Holding(Raw, 1);

        // Case matters, so this opens a second slot instead of growing the first stack. The
        // mixed-case ID finds nothing, and a null ID gives 0 without throwing.
        Assert.Equal(ResourceResult.Success, inventory.TryAdd(shouting, 2));

        Assert.Equal(2, inventory.UsedSlots);
        Assert.Equal(1, inventory.GetQuantity("wood.raw"));
        Assert.Equal(2, inventory.GetQuantity("WOOD.RAW"));
        Assert.Equal(0, inventory.GetQuantity("Wood.Raw"));
        Assert.Equal(0, inventory.GetQuantity(null));
    }

    [Fact]
    public void HugeMassesNeitherOverflowNorExceedTheCapacity()
    {
        var heavy = new ResourceDefinition("stone", "Pierre", int.MaxValue, int.MaxValue, ResourceStage.Raw);
        var heavier = new ResourceDefinition("iron", "Fer", int.MaxValue, int.MaxValue, ResourceStage.Raw);
        var heaviest = new ResourceDefinition("gold", "Or", int.MaxValue, int.MaxValue, ResourceStage.Raw);
        var inventory = new Inventory(long.MaxValue, int.MaxValue);

        // One such stack weighs about 4.6 * 10^18 g. Two leave roughly 8.6 billion grams below
        // long.MaxValue, so plainly adding a third would overflow the sum; it must be refused
        // without wrapping around.
        Assert.Equal(ResourceResult.Success, inventory.TryAdd(heavy, int.MaxValue));
        Assert.Equal(ResourceResult.Success, inventory.TryAdd(heavier, int.MaxValue));
        Assert.Equal(ResourceResult.MassCapacityExceeded, inventory.TryAdd(heaviest, int.MaxValue));
        Assert.Equal(2 * (long)int.MaxValue * int.MaxValue, inventory.MassGrams);
    }

    [Fact]
    public void TransferChecksRunInOrder()
    {
        var source = Holding(Raw, 2);
        var destination = new Inventory(100_000, 4);

        // The order is null destination, same inventory, null resource, quantity, units held,
        // matching definition. Three LightRaw against two units held under that ID report the
        // shortage, and two report the mismatch.
        Throws.Missing(() => source.TryTransferTo(null!, null!, 0), "destination");
        Assert.Equal(ResourceResult.SameInventory, source.TryTransferTo(source, null!, 0));
        Throws.Missing(() => source.TryTransferTo(destination, null!, 0), "resource");
        Assert.Equal(ResourceResult.InvalidQuantity, source.TryTransferTo(destination, LightRaw, 0));
        Assert.Equal(ResourceResult.InsufficientQuantity, source.TryTransferTo(destination, LightRaw, 3));
        Assert.Equal(ResourceResult.InsufficientQuantity, source.TryTransferTo(destination, Planks, 1));
        Assert.Equal(ResourceResult.ResourceMismatch, source.TryTransferTo(destination, LightRaw, 2));

        Assert.Equal(2, source.GetQuantity(Raw.Id));
        Assert.True(destination.IsEmpty);
    }

    [Fact]
    public void RefusedTransferLeavesBothSidesUnchanged()
    {
        var source = Holding(Raw, 3);
        // Planks take the single slot, so raw units cannot enter although there is mass to spare.
        var destination = Holding(Planks, 1, 100_000, 1);

        Assert.Equal(ResourceResult.SlotCapacityExceeded, source.TryTransferTo(destination, Raw, 2));

        Assert.Equal(6000, source.MassGrams);
        Assert.Equal(3, source.GetQuantity(Raw.Id));
        Assert.Equal(1000, destination.MassGrams);
        Assert.Equal(0, destination.GetQuantity(Raw.Id));
    }

    [Fact]
    public void PartialAndWholeTransfersKeepTheSlotsRight()
    {
        var source = Holding(Raw, 3);
        source.TryAdd(Planks, 2);
        var destination = new Inventory(100_000, 4);

        // Moving one of three keeps the stack; moving the last two frees its slot. The final mass
        // is 3 * 2000 + 2 * 1000 = 8000 g.
        Assert.Equal(ResourceResult.Success, source.TryTransferTo(destination, Raw, 1));
        Assert.Equal(2, source.UsedSlots);
        Assert.Equal(ResourceResult.Success, source.TryTransferTo(destination, Raw, 2));
        Assert.Equal(1, source.UsedSlots);
        Assert.Equal(ResourceResult.Success, source.TryTransferTo(destination, Planks, 2));

        Assert.True(source.IsEmpty);
        Assert.Equal(0, source.UsedSlots);
        Assert.Equal(0, source.MassGrams);
        Assert.Equal(2, destination.UsedSlots);
        Assert.Equal(3, destination.GetQuantity(Raw.Id));
        Assert.Equal(8000, destination.MassGrams);
    }

    [Fact]
    public void StacksCanBeIndexedAndMovedOutWhileRead()
    {
        var source = Holding(Raw, 3);
        source.TryAdd(Planks, 2);
        var destination = new Inventory(100_000, 4);

        // This list must not shrink as stacks leave the source; otherwise the index would skip the
        // planks once the raw stack had gone. It still has two entries at the end, while a fresh
        // read of Stacks is empty.
        var held = source.Stacks;
        for (var i = 0; i < held.Count; i++)
        {
            Assert.Equal(ResourceResult.Success, source.TryTransferTo(destination, held[i].Resource, held[i].Quantity));
        }

        Assert.Equal(2, held.Count);
        Assert.Empty(source.Stacks);
        Assert.Equal(8000, destination.MassGrams);
        Assert.Equal(3, Holding(Raw, 3).Stacks[0].Quantity);
    }

    /// <summary>
    /// Consuming all four units removes the stack and frees its slot; the two refusals leave the
    /// starting four.
    /// </summary>
    [Theory]
    [InlineData(0, ResourceResult.InvalidQuantity, 4)]
    [InlineData(5, ResourceResult.InsufficientQuantity, 4)]
    [InlineData(1, ResourceResult.Success, 3)]
    [InlineData(4, ResourceResult.Success, 0)]
    public void ConsumeRemovesUnitsFromTheWorld(int quantity, ResourceResult expected, int left)
    {
        var inventory = Holding(Raw, 4);

        Assert.Equal(expected, inventory.TryConsume(Raw, quantity));

        Assert.Equal(left, inventory.GetQuantity(Raw.Id));
        Assert.Equal(left * 2000L, inventory.MassGrams);
        Assert.Equal(left == 0 ? 0 : 1, inventory.UsedSlots);
    }

    [Fact]
    public void ConsumeChecksQuantityBeforeTheDefinition()
    {
        var inventory = Holding(Raw, 2);

        // Three exceeds the two units held under that ID, so the shortage is reported first;
        // asking for one reaches the definition check.
        Assert.Equal(ResourceResult.InsufficientQuantity, inventory.TryConsume(LightRaw, 3));
        Assert.Equal(ResourceResult.ResourceMismatch, inventory.TryConsume(LightRaw, 1));
        Assert.Equal(2, inventory.GetQuantity(Raw.Id));
    }
}
