/*
 * Fixes the order in which a recipe's constructor checks its arguments: the ID, then the input and
 * output resources, then quantities and duration. Several calls pass more than one bad value, so
 * the argument reported shows which check ran first.
 */
using static Wrenfold.Simulation.Tests.Materials;

namespace Wrenfold.Simulation.Tests;

public sealed class RecipeDefinitionTests
{
    [Fact]
    public void KeepsTheParametersInTheirOrder()
    {
        var recipe = new RecipeDefinition("saw.wood_to_planks", Raw, 3, Planks, 6, 4);

        Assert.Equal("saw.wood_to_planks", recipe.Id);
        Assert.Same(Raw, recipe.Input);
        Assert.Equal(3, recipe.InputQuantity);
        Assert.Same(Planks, recipe.Output);
        Assert.Equal(6, recipe.OutputQuantity);
        Assert.Equal(4, recipe.DurationSeconds);
    }

    /// <summary>
    /// Null, empty and blank IDs share one message, even though the other arguments are invalid as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void BlankIdIsRefusedFirst(string? id) =>
        Throws.ArgumentError(() => _ = new RecipeDefinition(id!, null!, 0, null!, 0, double.NaN), "Recipe ID is required.", "id");

    [Fact]
    public void AbsentResourcesAreRefusedBeforeQuantities()
    {
        Throws.Missing(() => _ = new RecipeDefinition("r", null!, 0, null!, 0, 0), "input");
        Throws.Missing(() => _ = new RecipeDefinition("r", Raw, 0, null!, 0, 0), "output");
    }

    /// <summary>
    /// Seven raw units exceed the six that one stack holds, so that row fails just as zero does.
    /// The row with zero output and zero duration names the output, which is therefore checked
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 4.0, "inputQuantity")]
    [InlineData(7, 6, 4.0, "inputQuantity")]
    [InlineData(3, 0, 0.0, "outputQuantity")]
    [InlineData(3, 13, 4.0, "outputQuantity")]
    [InlineData(3, 6, 0.0, "durationSeconds")]
    [InlineData(3, 6, -1.0, "durationSeconds")]
    [InlineData(3, 6, double.NaN, "durationSeconds")]
    [InlineData(3, 6, double.PositiveInfinity, "durationSeconds")]
    public void OutOfRangeValuesNameTheirArgument(int inputQuantity, int outputQuantity, double duration, string name) =>
        Throws.OutOfRange(() => _ = new RecipeDefinition("r", Raw, inputQuantity, Planks, outputQuantity, duration), name);
}
