/*
 * Pins the damping functions to reference numbers, then to properties: no overshoot, agreement of
 * vectors with floats, a zero time step and angle wrapping. The caller owns the velocity, which
 * SmoothDamp reads and updates by reference, so a loop must hand the same variable back for the
 * motion to continue.
 */
using System.Numerics;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Platform;

public sealed class SmoothingTests
{
    [Fact]
    public void Follows_the_critically_damped_curve()
    {
        // Reference values of the damped spring from 0 towards 10, smooth time 1 s, 0.1 s steps.
        float[] positions = [0.17263406f, 0.61055765f, 1.21204896f];
        float[] velocities = [3.27578865f, 5.36539563f, 6.59096328f];
        float current = 0, velocity = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            current = Smoothing.SmoothDamp(current, 10, ref velocity, 1, 0.1f);
            Assert.Equal(positions[i], current, 4);
            Assert.Equal(velocities[i], velocity, 4);
        }
    }

    [Theory]
    [InlineData(1f, 0.1f, 2f, 0.03452681f, 0.65515773f)]
    [InlineData(0.5f, 0.02f, float.PositiveInfinity, 0.02947141f, 2.95423069f)]
    public void Honours_smooth_time_and_maximum_speed(float smoothTime, float dt, float maxSpeed, float position, float speed)
    {
        float velocity = 0;
        // In the first case the speed limit cuts the distance of 10 to 2 × 1 s = 2, so the step is
        // a fifth of the unlimited one: 0.1726 / 5 = 0.0345.
        var current = Smoothing.SmoothDamp(0, 10, ref velocity, smoothTime, dt, maxSpeed);
        Assert.Equal(position, current, 4);
        Assert.Equal(speed, velocity, 4);
    }

    [Fact]
    public void Settles_on_the_target_without_overshoot_and_vectors_match_floats()
    {
        float x = 0, vx = 0;
        var v = Vector3.Zero;
        var vv = Vector3.Zero;
        for (var i = 0; i < 200; i++)
        {
            x = Smoothing.SmoothDamp(x, 10, ref vx, 0.3f, 1f / 60);
            v = Smoothing.SmoothDamp(v, new Vector3(10, 0, 0), ref vv, 0.3f, 1f / 60);
            Assert.InRange(x, 0, 10);
            Assert.Equal(x, v.X, 4);
        }
        Assert.Equal(10, x, 3);
        // A step of no time must return the value unchanged, compared here without tolerance.
        Assert.Equal(x, Smoothing.SmoothDamp(x, 10, ref vx, 0.3f, 0));
    }

    [Fact]
    public void Angles_take_the_short_way_round()
    {
        float velocity = 0;
        var angle = Smoothing.SmoothDampAngle(350, 10, ref velocity, 0.2f, 0.05f);
        // From 350 to 10 is 20 degrees upwards through 360; plain damping would head 340 degrees
        // down.
        Assert.True(angle > 350, $"moved to {angle}");
    }
}
