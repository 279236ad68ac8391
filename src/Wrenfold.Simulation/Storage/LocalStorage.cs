namespace Wrenfold.Simulation;

/// <summary>
/// The plot's chest: a one-slot store of a single resource that only its owner may fill, empty or
/// pay from. Deposits and withdrawals always move a whole lot.
/// </summary>
public sealed class LocalStorage
{
    private readonly Inventory _contents;

    public LocalStorage(string ownerId, ResourceDefinition resource, long capacityGrams)
    {
        if (string.IsNullOrWhiteSpace(ownerId))
        {
            throw new ArgumentException("Storage requires an owner.", nameof(ownerId));
        }

        ArgumentNullException.ThrowIfNull(resource);
        OwnerId = ownerId;
        Resource = resource;
        _contents = new Inventory(capacityGrams, 1);
    }

    public string OwnerId { get; }

    public ResourceDefinition Resource { get; }

    public int Quantity => _contents.GetQuantity(Resource.Id);

    public long CapacityGrams => _contents.MassCapacityGrams;

    public bool CanAccess(string? actorId) => string.Equals(actorId, OwnerId, StringComparison.Ordinal);

    /// <summary>Puts the whole carried lot into the chest.</summary>
    public StorageResult TryDeposit(string? actorId, CarryState carrier)
    {
        if (!CanAccess(actorId))
        {
            return StorageResult.AccessDenied;
        }

        ArgumentNullException.ThrowIfNull(carrier);
        var carried = carrier.CarriedStack;
        if (carried is null)
        {
            return StorageResult.EmptyHands;
        }

        if (!Resource.Matches(carried.Resource))
        {
            return StorageResult.WrongResource;
        }

        return carrier.TryDropInto(_contents) == ResourceResult.Success ? StorageResult.Success : StorageResult.Full;
    }

    /// <summary>Moves the chest's whole content into <paramref name="destination"/>; there is no partial withdrawal.</summary>
    public StorageResult TryWithdraw(string? actorId, Inventory destination)
    {
        if (!CanAccess(actorId))
        {
            return StorageResult.AccessDenied;
        }

        ArgumentNullException.ThrowIfNull(destination);
        var quantity = Quantity;
        if (quantity == 0)
        {
            return StorageResult.Empty;
        }

        return _contents.TryTransferTo(destination, Resource, quantity) == ResourceResult.Success
            ? StorageResult.Success
            : StorageResult.DestinationFull;
    }

    internal bool CanPay(string? actorId, ResourceDefinition? resource, int quantity) =>
        CanAccess(actorId) && quantity > 0 && Resource.Matches(resource) && Quantity >= quantity;

    /// <summary>Consumes the units: they leave the world, and the construction keeps their mass.</summary>
    internal bool TryPay(string? actorId, ResourceDefinition? resource, int quantity) =>
        CanPay(actorId, resource, quantity) && _contents.TryConsume(resource!, quantity) == ResourceResult.Success;
}
