using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.World.Processing;

/// <summary>
/// Authored description of a recipe. <see cref="Definition"/> is built once and shared until an authored
/// value, or the definition of one of its resources, changes.
/// </summary>
public sealed class RecipeDefinitionAsset
{
    public string recipeId = "saw.wood_to_planks";
    public ResourceDefinitionAsset? input;
    public ResourceDefinitionAsset? output;
    public int inputQuantity = 3;
    public int outputQuantity = 6;
    public float durationSeconds = 4f;

    private RecipeDefinition? _definition;

    /// <summary>The built definition; raises the constructor's argument errors for invalid authored values.</summary>
    public RecipeDefinition Definition
    {
        get
        {
            var inputDefinition = input?.Definition ?? throw new ArgumentNullException(nameof(input));
            var outputDefinition = output?.Definition ?? throw new ArgumentNullException(nameof(output));
            var cached = _definition;
            if (cached is not null
                && string.Equals(cached.Id, recipeId, StringComparison.Ordinal)
                && ReferenceEquals(cached.Input, inputDefinition)
                && ReferenceEquals(cached.Output, outputDefinition)
                && cached.InputQuantity == inputQuantity
                && cached.OutputQuantity == outputQuantity
                && cached.DurationSeconds == durationSeconds)
                return cached;
            _definition = null;
            _definition = new RecipeDefinition(
                recipeId, inputDefinition, inputQuantity, outputDefinition, outputQuantity, durationSeconds);
            return _definition;
        }
    }

    public override string ToString() => recipeId;
}
