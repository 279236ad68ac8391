namespace Wrenfold.Simulation;

/// <summary>The finite reserve of a harvest node; only harvesting lowers it.</summary>
public sealed class HarvestableResource
{
    public HarvestableResource(ResourceDefinition resource, int quantity)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(quantity);
        Resource = resource;
        Remaining = quantity;
    }

    public ResourceDefinition Resource { get; }

    public int Remaining { get; private set; }

    /// <summary>Moves units from the reserve into <paramref name="destination"/>; a refused add keeps the reserve.</summary>
    public ResourceResult TryHarvestTo(Inventory destination, int quantity)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (quantity < 1)
        {
            return ResourceResult.InvalidQuantity;
        }

        if (Remaining < quantity)
        {
            return ResourceResult.InsufficientQuantity;
        }

        var result = destination.TryAdd(Resource, quantity);
        if (result == ResourceResult.Success)
        {
            Remaining -= quantity;
        }

        return result;
    }
}
