/*
 * Keeps the cargo as a list of separate inventories, one per lot, next to the owner's id, the
 * accepted resources and the current hauler. Loading and unloading check the actor first, then
 * that the cart is unhitched, then the arguments, and touch the lot list only once the inventory
 * transfer has succeeded. Hitching sets the hauler id, which blocks both cargo moves until
 * unhitching clears it. Restoring a save goes through the same constructor, resource check and
 * hitch call as live play, but throws where those operations would return a refusal.
 */
namespace Wrenfold.Simulation;

/// <summary>
/// The hand cart: up to three lots, 24 kg in all, that only its owner may use. Lots keep their
/// identity (loading never merges into an existing lot) and move only while the cart stands unhitched.
/// </summary>
public sealed class CartState
{
    public const long CapacityGrams = 24_000;
    public const int SlotCapacity = 3;

    /// <summary>
    /// A lot is filled before it is added and removed once its stack has moved out, so no empty
    /// inventory stays in the list; GetLot relies on this.
    /// </summary>
    private readonly List<Inventory> _lots = new(SlotCapacity);
    private readonly ResourceDefinition[] _resources;

    public CartState(string ownerId, IReadOnlyList<ResourceDefinition> allowedResources)
    {
        if (string.IsNullOrWhiteSpace(ownerId))
        {
            throw new ArgumentException("Cart owner required.", nameof(ownerId));
        }

        if (allowedResources is null || allowedResources.Count == 0)
        {
            throw new ArgumentException("Cargo catalog required.", nameof(allowedResources));
        }

        // Copied, so later changes to the caller's list cannot alter what the cart accepts.
        _resources = [.. allowedResources];
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in _resources)
        {
            // The null test must come first because the second test reads the id; Add returns
            // false for an id already seen.
            if (resource is null || !ids.Add(resource.Id))
            {
                throw new ArgumentException("Invalid or duplicate cargo definition.");
            }
        }

        OwnerId = ownerId;
    }

    public string OwnerId { get; }

    /// <summary>The actor pulling the cart; absent while it stands.</summary>
    public string? HaulerId { get; private set; }

    /// <summary>
    /// Derived from the hauler id, so the two cannot disagree.
    /// </summary>
    public bool IsHitched => HaulerId is not null;

    public int Count => _lots.Count;

    public long MassGrams
    {
        get
        {
            // Summed afresh from the lots on each read, so loading and unloading have no running
            // total to maintain.
            long mass = 0;
            foreach (var lot in _lots)
            {
                mass += lot.MassGrams;
            }

            return mass;
        }
    }

    /// <summary>Rebuilds a saved cart; the restored hauler is always the owner.</summary>
    public static CartState Restore(
        string ownerId,
        IReadOnlyList<ResourceDefinition> resources,
        IReadOnlyList<ResourceStack> stacks,
        bool hitched,
        bool handsFree)
    {
        if (stacks is null || stacks.Count > SlotCapacity)
        {
            throw new ArgumentException("Invalid cargo slots.");
        }

        var cart = new CartState(ownerId, resources);
        long restored = 0;
        foreach (var stack in stacks)
        {
            // Compares with the room left: after 20,000 g restored, a stack of 5,000 g exceeds the
            // remaining 4,000 g and the restore fails.
            if (stack is null || !cart.Carries(stack.Resource) || stack.MassGrams > CapacityGrams - restored)
            {
                throw new ArgumentException("Invalid saved cargo.");
            }

            var lot = NewLot();
            if (lot.TryAdd(stack.Resource, stack.Quantity) != ResourceResult.Success)
            {
                throw new ArgumentException("Invalid saved cargo stack.");
            }

            cart._lots.Add(lot);
            restored += stack.MassGrams;
        }

        // The new cart is unhitched and the actor is its owner, so occupied hands are the only
        // possible refusal here.
        if (hitched && cart.TryHitch(ownerId, handsFree) != CartResult.Success)
        {
            throw new ArgumentException("Saved hauler has occupied hands.");
        }

        return cart;
    }

    /// <summary>The stack of lot <paramref name="index"/>, 0 being the first loaded.</summary>
    public ResourceStack GetLot(int index)
    {
        if (index < 0 || index >= _lots.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, null);
        }

        return _lots[index].FirstStack()
            ?? throw new InvalidOperationException("An empty lot cannot occupy a cargo slot.");
    }

    /// <summary>Loads the whole carried lot as a new lot of its own.</summary>
    public CartResult TryLoad(string? actorId, CarryState hands)
    {
        // Access and hitching are judged before the null check, so a stranger gets AccessDenied
        // even when hands is null.
        if (!IsOwner(actorId))
        {
            return CartResult.AccessDenied;
        }

        if (IsHitched)
        {
            return CartResult.Busy;
        }

        ArgumentNullException.ThrowIfNull(hands);
        var carried = hands.CarriedStack;
        if (carried is null)
        {
            return CartResult.EmptyHands;
        }

        if (!Carries(carried.Resource))
        {
            return CartResult.WrongResource;
        }

        // An exact fit is allowed: with 14,000 g aboard, a lot of 10,000 g loads and one of 10,001
        // g is Full.
        if (_lots.Count >= SlotCapacity || CapacityGrams - MassGrams < carried.MassGrams)
        {
            return CartResult.Full;
        }

        var lot = NewLot();
        // The target is not yet part of the cart, so a failed drop leaves the cargo list as it
        // was.
        if (hands.TryDropInto(lot) != ResourceResult.Success)
        {
            return CartResult.Full;
        }

        _lots.Add(lot);
        return CartResult.Success;
    }

    /// <summary>Moves lot <paramref name="index"/> whole into <paramref name="destination"/>; later lots move down one index.</summary>
    public CartResult TryUnload(string? actorId, int index, Inventory destination)
    {
        if (!IsOwner(actorId))
        {
            return CartResult.AccessDenied;
        }

        if (IsHitched)
        {
            return CartResult.Busy;
        }

        ArgumentNullException.ThrowIfNull(destination);
        // A bad index is answered with Empty, which also keeps GetLot below from throwing for its
        // range.
        if (index < 0 || index >= _lots.Count)
        {
            return CartResult.Empty;
        }

        var stack = GetLot(index);
        if (_lots[index].TryTransferTo(destination, stack.Resource, stack.Quantity) != ResourceResult.Success)
        {
            return CartResult.DestinationFull;
        }

        _lots.RemoveAt(index);
        return CartResult.Success;
    }

    /// <summary>
    /// A second hitch by the owner returns Busy, not Success. The cart relies on the caller for
    /// whether the hands are free.
    /// </summary>
    public CartResult TryHitch(string? actorId, bool handsFree)
    {
        if (!IsOwner(actorId))
        {
            return CartResult.AccessDenied;
        }

        if (IsHitched)
        {
            return CartResult.Busy;
        }

        if (!handsFree)
        {
            return CartResult.HandsOccupied;
        }

        HaulerId = actorId;
        return CartResult.Success;
    }

    /// <summary>Lets the cart stand; succeeds for the owner also when it was not hitched.</summary>
    public CartResult TryUnhitch(string? actorId)
    {
        if (!IsOwner(actorId))
        {
            return CartResult.AccessDenied;
        }

        HaulerId = null;
        return CartResult.Success;
    }

    /// <summary>
    /// Each lot may hold up to the whole cart's capacity, so the combined limit must be checked
    /// before adding one, as TryLoad and Restore do.
    /// </summary>
    private static Inventory NewLot() => new(CapacityGrams, 1);

    /// <summary>
    /// Case matters, and a null actor never matches because the constructor refuses a blank owner.
    /// </summary>
    private bool IsOwner(string? actorId) => string.Equals(actorId, OwnerId, StringComparison.Ordinal);

    private bool Carries(ResourceDefinition resource)
    {
        foreach (var allowed in _resources)
        {
            if (allowed.Matches(resource))
            {
                return true;
            }
        }

        return false;
    }
}
