namespace Wrenfold.Simulation.Tests;

/// <summary>The two resources of the game and the sawmill's recipe, as their authored assets describe them.</summary>
internal static class Materials
{
    public static readonly ResourceDefinition Raw = new("wood.raw", "Bois brut", 2000, 6, ResourceStage.Raw);

    public static readonly ResourceDefinition Planks = new("wood.plank", "Planches", 1000, 12, ResourceStage.Processed);

    /// <summary>The sawmill's recipe: three raw wood make six planks in four seconds.</summary>
    public static readonly RecipeDefinition Saw = new("saw.wood_to_planks", Raw, 3, Planks, 6, 4);

    public static Inventory Holding(ResourceDefinition resource, int quantity, long massCapacityGrams = 100_000, int slotCapacity = 4)
    {
        var inventory = new Inventory(massCapacityGrams, slotCapacity);
        Assert.Equal(ResourceResult.Success, inventory.TryAdd(resource, quantity));
        return inventory;
    }

    public static CarryState Carrying(ResourceDefinition resource, int quantity, long massCapacityGrams = 12_000)
    {
        var hands = new CarryState(massCapacityGrams);
        Assert.Equal(ResourceResult.Success, hands.TryPickUp(Holding(resource, quantity), resource, quantity));
        return hands;
    }
}
