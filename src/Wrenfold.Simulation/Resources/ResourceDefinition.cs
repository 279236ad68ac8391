namespace Wrenfold.Simulation;

/// <summary>
/// The immutable type of a resource. Shared by reference, but two definitions are the same resource
/// only when <see cref="Matches"/> says so.
/// </summary>
public sealed class ResourceDefinition
{
    public ResourceDefinition(string id, string displayName, int unitMassGrams, int maxStackSize, ResourceStage stage)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            throw new ArgumentException("Resource ID is required.", nameof(id));
        }

        if (string.IsNullOrWhiteSpace(displayName))
        {
            throw new ArgumentException("Resource name is required.", nameof(displayName));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(unitMassGrams);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxStackSize);

        // An undefined stage could never match an authored one and would travel silently.
        if (!Enum.IsDefined(stage))
        {
            throw new ArgumentOutOfRangeException(nameof(stage));
        }

        Id = id;
        DisplayName = displayName;
        UnitMassGrams = unitMassGrams;
        MaxStackSize = maxStackSize;
        Stage = stage;
    }

    public string Id { get; }

    public string DisplayName { get; }

    public int UnitMassGrams { get; }

    public int MaxStackSize { get; }

    public ResourceStage Stage { get; }

    /// <summary>Same id (ordinal), unit mass, stack size and stage; the display name takes no part.</summary>
    public bool Matches(ResourceDefinition? other) =>
        other is not null
        && string.Equals(Id, other.Id, StringComparison.Ordinal)
        && UnitMassGrams == other.UnitMassGrams
        && MaxStackSize == other.MaxStackSize
        && Stage == other.Stage;

    public override string ToString() => Id;
}
