using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Content;

/// <summary>The authored resources of the settlement and the sawmill's recipe; each call authors fresh assets.</summary>
public static class ResourceAssets
{
    /// <summary>Raw wood: the asset's own defaults (2 kg a log, six to a stack).</summary>
    public static ResourceDefinitionAsset CreateRawWood() => new();

    /// <summary>Planks: 1 kg each, six to a stack so that one run of the saw fills one lot.</summary>
    public static ResourceDefinitionAsset CreatePlanks() => new()
    {
        resourceId = "wood.plank",
        displayName = "Planches",
        unitMassGrams = 1000,
        maxStackSize = 6,
        stage = ResourceStage.Processed,
    };

    /// <summary>The sawmill's recipe with its defaults: three logs become six planks in four seconds.</summary>
    public static RecipeDefinitionAsset CreateSawmillRecipe(ResourceDefinitionAsset rawWood, ResourceDefinitionAsset planks) =>
        new() { input = rawWood, output = planks };
}
