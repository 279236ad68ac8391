using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// What a snapshot is checked against, gathered from the scene on the main thread (the sawmill's recipe, the
/// plot's wall and catalog, the trees' ids): immutable definitions, so a worker can check files with them.
/// </summary>
internal sealed record SettlementRules(RecipeDefinition Recipe, BuildPieceDefinition Wall, string[] TreeIds, BuildPieceDefinition[] Catalog)
{
    /// <summary>The snapshot's own validation under its version's rules.</summary>
    /// <exception cref="ArgumentException">The snapshot is invalid or does not conserve material.</exception>
    public void Validate(SettlementSnapshot snapshot) =>
        snapshot.Validate(Recipe.Input, Recipe.Output, Recipe, Wall, TreeIds, Catalog);
}
