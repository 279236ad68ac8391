/*
 * Checks that a ResourceStack refuses a missing resource or a quantity beyond its definition's
 * stack limit, and that its mass is quantity times unit mass without overflow.
 */
namespace Wrenfold.Simulation.Tests;

public sealed class ResourceStackTests
{
    [Fact]
    public void AbsentResourceIsRefused() => Throws.Missing(() => _ = new ResourceStack(null!, 1), "resource");

    /// <summary>
    /// Raw stacks to 6, so 7 is the first quantity that is too large.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void QuantityOutsideOneToTheStackLimitIsRefused(int quantity) =>
        Throws.OutOfRange(() => _ = new ResourceStack(Materials.Raw, quantity), "quantity");

    [Fact]
    public void MassIsComputedInSixtyFourBits()
    {
        var heavy = new ResourceDefinition("stone", "Pierre", int.MaxValue, int.MaxValue, ResourceStage.Raw);

        // The cast makes the expected product a long; it is about 4.6e18, which fits in 64 bits
        // but not in 32.
        Assert.Equal((long)int.MaxValue * int.MaxValue, new ResourceStack(heavy, int.MaxValue).MassGrams);
        Assert.Equal(12_000, new ResourceStack(Materials.Raw, 6).MassGrams);
    }
}
