namespace Wrenfold.Simulation;

/// <summary>A character's hands: a one-slot inventory, so at most one lot of one resource.</summary>
public sealed class CarryState
{
    private readonly Inventory _hands;

    public CarryState(long massCapacityGrams)
    {
        _hands = new Inventory(massCapacityGrams, 1);
    }

    public bool IsCarrying => !_hands.IsEmpty;

    public long MassGrams => _hands.MassGrams;

    public long MassCapacityGrams => _hands.MassCapacityGrams;

    public ResourceStack? CarriedStack => _hands.FirstStack();

    /// <summary>
    /// Takes units from <paramref name="source"/> into empty hands. Hands that hold anything refuse,
    /// even more of the same resource: a lot is picked up whole and never topped up.
    /// </summary>
    public ResourceResult TryPickUp(Inventory source, ResourceDefinition resource, int quantity)
    {
        if (IsCarrying)
        {
            return ResourceResult.HandsOccupied;
        }

        ArgumentNullException.ThrowIfNull(source);
        return source.TryTransferTo(_hands, resource, quantity);
    }

    /// <summary>Moves the whole carried lot into <paramref name="destination"/>, or nothing.</summary>
    public ResourceResult TryDropInto(Inventory destination)
    {
        var carried = CarriedStack;
        return carried is null
            ? ResourceResult.EmptyHands
            : _hands.TryTransferTo(destination, carried.Resource, carried.Quantity);
    }
}
