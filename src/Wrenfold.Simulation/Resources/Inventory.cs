namespace Wrenfold.Simulation;

/// <summary>
/// A container bounded by mass and by the number of distinct resources (slots). Every operation is
/// all-or-nothing: a refusal is a result code and changes nothing on either side.
/// </summary>
public sealed class Inventory
{
    private readonly Dictionary<string, ResourceStack> _stacks = new(StringComparer.Ordinal);
    private IReadOnlyList<ResourceStack>? _stackList;

    public Inventory(long massCapacityGrams, int slotCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(massCapacityGrams);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(slotCapacity);
        MassCapacityGrams = massCapacityGrams;
        SlotCapacity = slotCapacity;
    }

    public long MassCapacityGrams { get; }

    public int SlotCapacity { get; }

    public long MassGrams { get; private set; }

    public int UsedSlots => _stacks.Count;

    public bool IsEmpty => _stacks.Count == 0;

    /// <summary>
    /// The stacks held, in the map's order. A snapshot taken at the last change, so it can be indexed
    /// and stays valid while its stacks are moved out.
    /// </summary>
    public IReadOnlyList<ResourceStack> Stacks => _stackList ??= [.. _stacks.Values];

    /// <summary>Units held of that id; 0 when it is absent or not given.</summary>
    public int GetQuantity(string? resourceId) =>
        resourceId is not null && _stacks.TryGetValue(resourceId, out var stack) ? stack.Quantity : 0;

    /// <summary>Whether <see cref="TryAdd"/> would succeed; changes nothing.</summary>
    public ResourceResult CanAccept(ResourceDefinition resource, int quantity)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (quantity < 1)
        {
            return ResourceResult.InvalidQuantity;
        }

        if (_stacks.TryGetValue(resource.Id, out var held))
        {
            if (!held.Resource.Matches(resource))
            {
                return ResourceResult.ResourceMismatch;
            }

            if (resource.MaxStackSize - held.Quantity < quantity)
            {
                return ResourceResult.StackCapacityExceeded;
            }
        }
        else
        {
            if (resource.MaxStackSize < quantity)
            {
                return ResourceResult.StackCapacityExceeded;
            }

            if (UsedSlots >= SlotCapacity)
            {
                return ResourceResult.SlotCapacityExceeded;
            }
        }

        return MassCapacityGrams - MassGrams < (long)quantity * resource.UnitMassGrams
            ? ResourceResult.MassCapacityExceeded
            : ResourceResult.Success;
    }

    public ResourceResult TryAdd(ResourceDefinition resource, int quantity)
    {
        var result = CanAccept(resource, quantity);
        if (result == ResourceResult.Success)
        {
            Add(resource, quantity);
        }

        return result;
    }

    /// <summary>Moves units of one resource from this inventory into <paramref name="destination"/>.</summary>
    public ResourceResult TryTransferTo(Inventory destination, ResourceDefinition resource, int quantity)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(destination, this))
        {
            return ResourceResult.SameInventory;
        }

        var result = CheckRemoval(resource, quantity, out var held);
        if (result != ResourceResult.Success)
        {
            return result;
        }

        result = destination.CanAccept(resource, quantity);
        if (result != ResourceResult.Success)
        {
            return result;
        }

        destination.Add(resource, quantity);
        Remove(held, quantity);
        return ResourceResult.Success;
    }

    /// <summary>Removes units from the world: paying for a piece or feeding a recipe.</summary>
    public ResourceResult TryConsume(ResourceDefinition resource, int quantity)
    {
        var result = CheckRemoval(resource, quantity, out var held);
        if (result == ResourceResult.Success)
        {
            Remove(held, quantity);
        }

        return result;
    }

    /// <summary>The first stack held, or none; read only from one-slot inventories.</summary>
    internal ResourceStack? FirstStack()
    {
        foreach (var stack in _stacks.Values)
        {
            return stack;
        }

        return null;
    }

    private ResourceResult CheckRemoval(ResourceDefinition resource, int quantity, out ResourceStack held)
    {
        ArgumentNullException.ThrowIfNull(resource);
        held = null!;
        if (quantity < 1)
        {
            return ResourceResult.InvalidQuantity;
        }

        if (!_stacks.TryGetValue(resource.Id, out var found) || found.Quantity < quantity)
        {
            return ResourceResult.InsufficientQuantity;
        }

        if (!found.Resource.Matches(resource))
        {
            return ResourceResult.ResourceMismatch;
        }

        held = found;
        return ResourceResult.Success;
    }

    // Callers have checked the add; the new stack refers to the definition just given.
    private void Add(ResourceDefinition resource, int quantity)
    {
        var heldQuantity = _stacks.TryGetValue(resource.Id, out var held) ? held.Quantity : 0;
        _stacks[resource.Id] = new ResourceStack(resource, heldQuantity + quantity);
        _stackList = null;
        MassGrams += (long)quantity * resource.UnitMassGrams;
    }

    private void Remove(ResourceStack held, int quantity)
    {
        if (held.Quantity == quantity)
        {
            _stacks.Remove(held.Resource.Id);
        }
        else
        {
            _stacks[held.Resource.Id] = new ResourceStack(held.Resource, held.Quantity - quantity);
        }

        _stackList = null;
        MassGrams -= (long)quantity * held.Resource.UnitMassGrams;
    }
}
