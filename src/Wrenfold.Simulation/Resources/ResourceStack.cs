namespace Wrenfold.Simulation;

/// <summary>An immutable, positive quantity of one resource; a change of quantity makes a new stack.</summary>
public sealed class ResourceStack
{
    public ResourceStack(ResourceDefinition resource, int quantity)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(quantity);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quantity, resource.MaxStackSize);
        Resource = resource;
        Quantity = quantity;
    }

    public ResourceDefinition Resource { get; }

    public int Quantity { get; }

    public long MassGrams => (long)Resource.UnitMassGrams * Quantity;

    public override string ToString() => $"{Quantity} × {Resource.Id}";
}
