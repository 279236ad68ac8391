/*
 * Checks the BuildPose value on its own: how constructor arguments map to properties, which ranges
 * IsValid accepts, and how strictly SameAs compares.
 */
namespace Wrenfold.Simulation.Tests.Construction;

public class BuildPoseTests
{
    [Fact]
    public void Constructor_takes_plan_position_turns_then_height()
    {
        // Height comes last although it is read as Y: (1, 2, 3, 4) gives X 1, Z 2, three quarter
        // turns and Y 4.
        var pose = new BuildPose(1, 2, 3, 4);

        Assert.Equal((1.0, 4.0, 2.0, 3), (pose.X, pose.Y, pose.Z, pose.QuarterTurns));
        Assert.Equal(new BuildPose(0, 0, 0, 0), default);
    }

    /// <summary>
    /// Columns follow the constructor: x, z, turns, y. Turns must be 0 to 3 and y 0 to 10
    /// inclusive, while x and z need only be finite.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 10, true)]
    [InlineData(-1e6, 1e6, 0, 0, true)]
    [InlineData(0, 0, 4, 0, false)]
    [InlineData(0, 0, -1, 0, false)]
    [InlineData(0, 0, 0, 10.5, false)]
    [InlineData(0, 0, 0, -0.01, false)]
    [InlineData(double.NaN, 0, 0, 0, false)]
    [InlineData(0, double.PositiveInfinity, 0, 0, false)]
    [InlineData(0, 0, 0, double.NaN, false)]
    public void IsValid(double x, double z, int turns, double y, bool valid) =>
        Assert.Equal(valid, new BuildPose(x, z, turns, y).IsValid);

    [Fact]
    public void SameAs_compares_the_four_fields_exactly()
    {
        var pose = new BuildPose(1.5, -2, 1, 0.12);

        Assert.True(pose.SameAs(new BuildPose(1.5, -2, 1, 0.12)));
        Assert.False(pose.SameAs(new BuildPose(1.5 + 1e-12, -2, 1, 0.12)));
        Assert.False(pose.SameAs(new BuildPose(1.5, -2, 2, 0.12)));
        Assert.False(pose.SameAs(new BuildPose(1.5, -2, 1, 0)));
        // NaN equals nothing, itself included, so a NaN pose does not even match an identical one.
        Assert.False(new BuildPose(double.NaN, 0, 0, 0).SameAs(new BuildPose(double.NaN, 0, 0, 0)));
    }
}
