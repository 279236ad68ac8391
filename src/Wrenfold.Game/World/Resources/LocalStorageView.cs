using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>The plank chest: an owner-only store that releases its whole content as one lot at its release spot.</summary>
public sealed class LocalStorageView : ResourceTarget
{
    public const long CapacityGrams = 6000;

    public WorldResourcePile? pilePrefab;
    public SceneObject? release;

    public LocalStorage? State { get; private set; }

    public override bool IsAvailable => IsActiveAndEnabled && State is not null;

    public void Configure(string ownerId, ResourceDefinitionAsset resource, WorldResourcePile pile, SceneObject releaseAnchor)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(pile);
        ArgumentNullException.ThrowIfNull(releaseAnchor);
        State = new LocalStorage(ownerId, resource.Definition, CapacityGrams);
        pilePrefab = pile;
        release = releaseAnchor;
    }

    /// <summary>Takes the whole content out as a lot at the release spot; the chest keeps everything on failure.</summary>
    public bool TryWithdraw(string? actorId, out StorageResult result)
    {
        result = StorageResult.Empty;
        var state = Configured();
        if (!state.CanAccess(actorId))
        {
            result = StorageResult.AccessDenied;
            return false;
        }
        if (state.Quantity == 0)
            return false;

        // A scene that lost its release spot, or a template that does not hold the chest's planks, has nowhere
        // to put the lot: the chest keeps it.
        result = release is null
            ? StorageResult.DestinationFull
            : ReleaseLot(pilePrefab, state.Resource, release.Transform.Position, WorldLayers.SolidMask, StorageResult.DestinationFull,
                StorageResult.DestinationFull, (State: state, Actor: actorId), static (s, lot) => s.State.TryWithdraw(s.Actor, lot), out _);
        return result == StorageResult.Success;
    }

    /// <summary>Replaces the store by one of the same owner, resource and capacity holding exactly <paramref name="quantity"/>.</summary>
    public void RestoreQuantity(int quantity)
    {
        var current = Configured();
        if (quantity < 0)
            throw new ArgumentOutOfRangeException(nameof(quantity), quantity, "Saved chest quantity is out of range.");
        var restored = new LocalStorage(current.OwnerId, current.Resource, current.CapacityGrams);
        if (quantity > 0)
        {
            var source = new Inventory(current.CapacityGrams, 1);
            var hands = new CarryState(current.CapacityGrams);
            if (source.TryAdd(current.Resource, quantity) != ResourceResult.Success
                || hands.TryPickUp(source, current.Resource, quantity) != ResourceResult.Success
                || restored.TryDeposit(current.OwnerId, hands) != StorageResult.Success)
                throw new ArgumentOutOfRangeException(nameof(quantity), quantity, "Saved chest quantity is out of range.");
        }
        State = restored;
    }

    private LocalStorage Configured() =>
        State ?? throw new InvalidOperationException("The chest has not been configured.");
}
