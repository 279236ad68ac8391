/*
 * Checks that authored resource and recipe assets produce the right definitions, and when those
 * are rebuilt. Reading Definition repeatedly gives the same object until a field changes; the next
 * read then builds a new one and validates it. A recipe follows its resources, so editing the raw
 * wood also renews the recipe's definition.
 */
using Wrenfold.Content;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Content;

public sealed class ResourceAssetTests
{
    [Fact]
    public void Authored_resources_and_recipe_carry_their_values_and_share_one_definition()
    {
        var raw = ResourceAssets.CreateRawWood();
        var planks = ResourceAssets.CreatePlanks();
        var recipe = ResourceAssets.CreateSawmillRecipe(raw, planks);

        var wood = raw.Definition;
        Assert.Equal(("wood.raw", "Bois brut", 2000, 6, ResourceStage.Raw),
            (wood.Id, wood.DisplayName, wood.UnitMassGrams, wood.MaxStackSize, wood.Stage));
        var plank = planks.Definition;
        Assert.Equal(("Planches", 1000, ResourceStage.Processed), (plank.DisplayName, plank.UnitMassGrams, plank.Stage));
        // At least 6, so the planks from one run of the recipe fit in a single stack.
        Assert.True(plank.MaxStackSize >= 6);
        var saw = recipe.Definition;
        Assert.Equal(("saw.wood_to_planks", 3, 6, 4.0), (saw.Id, saw.InputQuantity, saw.OutputQuantity, saw.DurationSeconds));

        // By reference: unchanged assets must keep returning the same object, shared with the
        // recipe.
        Assert.Same(wood, raw.Definition);
        Assert.Same(wood, saw.Input);
        Assert.Same(plank, saw.Output);
        Assert.Same(saw, recipe.Definition);
    }

    [Fact]
    public void An_edit_builds_a_fresh_definition_and_invalid_values_raise_the_constructor_errors()
    {
        var raw = ResourceAssets.CreateRawWood();
        var recipe = ResourceAssets.CreateSawmillRecipe(raw, ResourceAssets.CreatePlanks());
        var before = raw.Definition;
        var recipeBefore = recipe.Definition;

        raw.unitMassGrams = 2500;
        var after = raw.Definition;
        Assert.NotSame(before, after);
        Assert.Equal(2500, after.UnitMassGrams);
        // No field of the recipe itself was touched; the edited input alone must renew its
        // definition.
        Assert.NotSame(recipeBefore, recipe.Definition);
        Assert.Same(after, recipe.Definition.Input);

        raw.displayName = " ";
        Assert.Equal("displayName", Assert.Throws<ArgumentException>(() => raw.Definition).ParamName);
        // Each bad value is put back before the next is tried, so an error can only come from the
        // field under test.
        raw.displayName = "Bois brut";
        raw.maxStackSize = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => raw.Definition);
        raw.maxStackSize = 6;
        recipe.output = null;
        Assert.Equal("output", Assert.Throws<ArgumentNullException>(() => recipe.Definition).ParamName);
    }
}
