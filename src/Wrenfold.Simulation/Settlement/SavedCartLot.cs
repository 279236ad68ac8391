namespace Wrenfold.Simulation;

/// <summary>One lot in the cart as saved.</summary>
public sealed class SavedCartLot
{
    public string? resourceId;
    public int quantity;
}
