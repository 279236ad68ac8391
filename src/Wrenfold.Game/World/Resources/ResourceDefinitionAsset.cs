using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// Authored description of a resource. <see cref="Definition"/> builds the simulation definition once and
/// hands the same object to every pile, node, chest and recipe, until an authored value changes.
/// </summary>
public sealed class ResourceDefinitionAsset
{
    public string resourceId = "wood.raw";
    public string displayName = "Bois brut";
    public int unitMassGrams = 2000;
    public int maxStackSize = 6;
    public ResourceStage stage = ResourceStage.Raw;

    // Kept in memory only; compared with the authored values on every read, so that an edit is noticed
    // without anyone having to announce it.
    private ResourceDefinition? _definition;

    /// <summary>The built definition; raises the constructor's argument errors for invalid authored values.</summary>
    public ResourceDefinition Definition
    {
        get
        {
            var cached = _definition;
            if (cached is not null
                && string.Equals(cached.Id, resourceId, StringComparison.Ordinal)
                && string.Equals(cached.DisplayName, displayName, StringComparison.Ordinal)
                && cached.UnitMassGrams == unitMassGrams
                && cached.MaxStackSize == maxStackSize
                && cached.Stage == stage)
                return cached;
            _definition = null;
            _definition = new ResourceDefinition(resourceId, displayName, unitMassGrams, maxStackSize, stage);
            return _definition;
        }
    }

    public override string ToString() => resourceId;
}
