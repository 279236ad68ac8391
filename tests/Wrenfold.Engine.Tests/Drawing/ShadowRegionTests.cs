/*
 * Checks that the region fitted for the sun's shadow map covers the ground a camera sees, and that
 * its size stays capped. Axes builds the camera's directions, ShadowRegion.Fit makes the region,
 * and Covers tests points against it in the plane of ShadowMap.Basis.
 */
using System.Numerics;
using Wrenfold.Engine.Raylib;

namespace Wrenfold.Engine.Tests.Drawing;

public sealed class ShadowRegionTests
{
    private const float Fov = 50;
    private const float Aspect = 16f / 9f;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.5f, -0.66f, -0.56f));

    public static TheoryData<Vector3, Vector3> DownwardViews => new()
    {
        { new Vector3(3, 12, -4), new Vector3(3.5f, 0, -5) },        // nearly straight down
        { new Vector3(8, 7.8f, -12.7f), new Vector3(6, 1.8f, -25.5f) }, // over a settlement, as the showcase camera
        { new Vector3(-20, 9, 10), new Vector3(-14, 0, 20) },        // looking down steeply elsewhere
    };

    [Theory]
    [MemberData(nameof(DownwardViews))]
    public void Every_piece_of_ground_the_camera_sees_within_the_shadow_distance_is_covered(Vector3 eye, Vector3 target)
    {
        var (forward, up, side) = Axes(eye, target);
        var region = ShadowRegion.Fit(eye, forward, up, Fov, Aspect, Sun);
        Assert.InRange(region.HalfWidth, 1, ShadowRegion.MaxHalfExtent);
        Assert.InRange(region.HalfHeight, 1, ShadowRegion.MaxHalfExtent);
        // Dividing by 360 rather than 180 gives half the angle in radians: 25 degrees here, with a
        // tangent of about 0.466.
        var tanY = MathF.Tan(Fov * MathF.PI / 360);
        var seen = 0;
        for (var u = -1f; u <= 1; u += 0.1f)
        {
            for (var v = -1f; v <= 1; v += 0.1f)
            {
                var ray = Vector3.Normalize(forward + (side * u * tanY * Aspect) + (up * v * tanY));
                // A level or rising ray never meets the ground at y = 0. For the others the
                // distance is height over descent: from 12 up with ray.Y = -0.8 it is 15.
                if (ray.Y >= 0 || eye.Y / -ray.Y > ShadowRegion.Distance)
                    continue;
                Assert.True(Covers(region, eye + (ray * (eye.Y / -ray.Y))), $"ground seen at ({u:0.0}, {v:0.0}) is left out");
                seen++;
            }
        }
        // Keeps the test from passing because nearly every ray was skipped.
        Assert.True(seen > 100);
    }

    [Fact]
    public void A_view_over_more_ground_than_the_map_can_hold_is_capped_around_the_eye()
    {
        // Wide, high up and looking level: every corner ray runs the whole shadow distance.
        var eye = new Vector3(5, 30, -5);
        var (forward, up, _) = Axes(eye, new Vector3(5, 30, 45));
        var region = ShadowRegion.Fit(eye, forward, up, 100, Aspect, Sun);
        Assert.Equal(ShadowRegion.MaxHalfExtent, MathF.Max(region.HalfWidth, region.HalfHeight));
        Assert.True(Covers(region, eye));
    }

    private static (Vector3 Forward, Vector3 Up, Vector3 Side) Axes(Vector3 eye, Vector3 target)
    {
        var forward = Vector3.Normalize(target - eye);
        // Looking along +z gives +x as the side. A vertical view would make this cross product
        // zero and the axes unusable, so eye and target must differ horizontally.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        return (forward, Vector3.Cross(forward, side), side);
    }

    private static bool Covers(ShadowRegion region, Vector3 point)
    {
        var (right, up) = ShadowMap.Basis(Sun);
        var offset = point - region.Centre;
        // Only the two offsets across the light count; depth along the sun's direction is not
        // checked.
        return MathF.Abs(Vector3.Dot(offset, right)) <= region.HalfWidth && MathF.Abs(Vector3.Dot(offset, up)) <= region.HalfHeight;
    }
}
