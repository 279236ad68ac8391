/*
 * Pins down the angle conventions of Rotations: positive x tilts forward down, positive y turns it
 * right, headings lie in 0 to 360, and turning takes the shorter arc.
 */
using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Scenes;

public sealed class RotationsTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(30, 0, 0, 0, -0.5, 0.8660254)]
    [InlineData(30, 90, 45, 0.8660254, -0.5, 0)]
    public void Euler_angles_tilt_down_then_turn_right(float x, float y, float z, float fx, float fy, float fz)
    {
        // Roll about z leaves forward alone: (30, 90, 45) gives y = -sin 30 = -0.5 and x = cos 30
        // = 0.866.
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(x, y, z));
        Assert.Equal(new Vector3(fx, fy, fz), forward, new VectorTolerance(1e-5f));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(24, 135, 135)]
    [InlineData(-15, -30, 330)]
    [InlineData(90, 200, 200)]
    [InlineData(-90, 10, 10)]
    [InlineData(0, 720.5, 0.5)]
    public void The_heading_is_the_angle_about_up_whatever_the_tilt(float x, float y, float yaw) =>
        Assert.Equal(yaw, Rotations.Yaw(Rotations.FromEuler(x, y, 0)), 3);

    [Fact]
    public void Turning_towards_a_rotation_goes_the_short_way_and_stops_on_it()
    {
        var from = Rotations.FromEuler(0, 350, 0);
        var to = Rotations.FromEuler(0, 20, 0);
        Assert.Equal(30, Rotations.Angle(from, to), 3);

        var step = Rotations.RotateTowards(from, to, 9);
        // From 350 to 20 is 30 degrees through zero, so 9 degrees reach 359; the 21 left are under
        // 25, so the next turn lands exactly on the target.
        Assert.Equal(359, Rotations.Yaw(step), 3);
        Assert.Equal(to, Rotations.RotateTowards(step, to, 25));
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values that compare equal must share a hash, which a tolerance allows only with a
        /// constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
