/*
 * Pins how ResourceDefinition validates its arguments and how two definitions compare. The
 * constructor checks the ID first, then the name, then the numbers, and the blank-text cases pass
 * further bad arguments alongside so that the reported error reveals this order. Comparison runs
 * against the shared Materials.Raw, whose values the matching row repeats.
 */
namespace Wrenfold.Simulation.Tests;

public sealed class ResourceDefinitionTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t")]
    public void BlankIdIsRefusedBeforeAnythingElse(string? id) =>
        Throws.ArgumentError(() => _ = new ResourceDefinition(id!, "", 0, 0, (ResourceStage)9), "Resource ID is required.", "id");

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void BlankNameIsRefusedBeforeTheNumbers(string? name) =>
        Throws.ArgumentError(() => _ = new ResourceDefinition("wood.raw", name!, 0, 0, ResourceStage.Raw), "Resource name is required.", "displayName");

    /// <summary>
    /// The first row breaks both numbers and expects unitMassGrams, so the mass is checked before
    /// the stack size. The other rows break one argument each.
    /// </summary>
    [Theory]
    [InlineData(0, 0, ResourceStage.Raw, "unitMassGrams")]
    [InlineData(-1, 6, ResourceStage.Raw, "unitMassGrams")]
    [InlineData(2000, 0, ResourceStage.Raw, "maxStackSize")]
    [InlineData(2000, int.MinValue, ResourceStage.Raw, "maxStackSize")]
    [InlineData(2000, 6, (ResourceStage)2, "stage")]
    [InlineData(2000, 6, (ResourceStage)(-1), "stage")]
    public void OutOfRangeValuesNameTheirArgument(int unitMass, int maxStack, ResourceStage stage, string name) =>
        Throws.OutOfRange(() => _ = new ResourceDefinition("wood.raw", "Bois brut", unitMass, maxStack, stage), name);

    /// <summary>
    /// Only the first row equals Raw. Each later row changes one value, and a capital letter or a
    /// trailing space in the ID is enough to break the match.
    /// </summary>
    [Theory]
    [InlineData("wood.raw", 2000, 6, ResourceStage.Raw, true)]
    [InlineData("Wood.raw", 2000, 6, ResourceStage.Raw, false)]
    [InlineData("wood.raw ", 2000, 6, ResourceStage.Raw, false)]
    [InlineData("wood.raw", 1000, 6, ResourceStage.Raw, false)]
    [InlineData("wood.raw", 2000, 7, ResourceStage.Raw, false)]
    [InlineData("wood.raw", 2000, 6, ResourceStage.Processed, false)]
    public void MatchesComparesEverythingButTheDisplayName(string id, int unitMass, int maxStack, ResourceStage stage, bool expected)
    {
        var other = new ResourceDefinition(id, "Autre nom", unitMass, maxStack, stage);

        Assert.Equal(expected, Materials.Raw.Matches(other));
        // Asked from the other side too, because the answer must not depend on which definition is
        // the receiver.
        Assert.Equal(expected, other.Matches(Materials.Raw));
    }

    [Fact]
    public void NothingMatchesAnAbsentDefinition() => Assert.False(Materials.Raw.Matches(null));
}
