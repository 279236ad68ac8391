/*
 * Checks ray, line and sphere casts against distances, points and normals that follow from plain
 * geometry. Each test places boxes or terrain through its own fixture, casts through the world,
 * and reads the hit or the returned count. Most of the numbers come from the same subtraction:
 * start height minus the height of the face, less the radius for a sphere. Other tests cover what
 * a cast must leave out: masked layers, triggers, disabled colliders, shapes it starts in, and
 * whatever lies beyond its length.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private const int All = PhysicsLayers.All;
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A positive angle turns +z towards +x.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// A positive angle turns +x towards +y, so an upward normal leans towards −x.
    /// </summary>
    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// The cube's faces are at ±1, so a ray from y = 5 travels 4. The diagonal one drops 3 while
    /// moving 3 along x, which gives 3√2. The direction of length 7 still expects 4, since
    /// distances are in metres and not in multiples of the direction.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> RayCases => new()
    {
        // name, origin, direction, expected distance, expected normal — against a 2 m cube at the origin.
        { "down onto the top", new Vector3(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "unnormalised direction", new Vector3(0.5f, 5, 0.5f), new Vector3(0, -7, 0), 4f, Vector3.UnitY },
        { "from the side", new Vector3(-6, 0.3f, 0), Vector3.UnitX, 5f, -Vector3.UnitX },
        { "along +z onto the back face", new Vector3(0, 0, -3), Vector3.UnitZ, 2f, -Vector3.UnitZ },
        { "diagonal onto the top", new Vector3(-3, 4, 0), Vector3.Normalize(new Vector3(1, -1, 0)), 3f * MathF.Sqrt(2f), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_hits_a_box_at_the_analytic_distance_and_normal(string name, Vector3 origin, Vector3 direction,
        float distance, Vector3 normal)
    {
        _f.Box("cube", Vector3.Zero, new Vector3(2));

        Assert.True(_f.World.Raycast(origin, direction, 100f, All, out var hit), name);
        Assert.Equal(distance, hit.Distance, 3);
        AssertClose(normal, hit.Normal);
        // The direction is normalised here because the distance is in metres.
        AssertClose(origin + Vector3.Normalize(direction) * distance, hit.Point);
        Assert.Equal("cube", hit.Proxy!.Owner);
    }

    [Fact]
    public void Ray_hits_a_rotated_box_on_its_turned_face()
    {
        // A 2 m cube turned 45° about y shows an edge towards -x at x = -√2.
        _f.Box("turned", Vector3.Zero, new Vector3(2), Yaw(45));
        Assert.True(_f.World.Raycast(new Vector3(-5, 0, 0.2f), Vector3.UnitX, 10f, All, out var hit));
        // Seen from above, the turned cube is the diamond |x| + |z| ≤ √2. At z = 0.2 the ray meets
        // it at x = −(√2 − 0.2) ≈ −1.214, so it travels about 3.786.
        Assert.Equal(5f - (MathF.Sqrt(2f) - 0.2f), hit.Distance, 3);
        // With z above 0 the ray meets the face that looks towards −x and +z, not the edge itself.
        AssertClose(Vector3.Normalize(new Vector3(-1, 0, 1)), hit.Normal);

        // Rolled 30° about z, the top face is tilted: its normal is (−sin 30°, cos 30°, 0).
        _f.Box("rolled", new Vector3(10, 0, 0), new Vector3(2), Roll(30));
        Assert.True(_f.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f, All, out hit));
        // The top face is 1 m from the centre along its normal. Measured straight up that becomes
        // 1 / cos 30° ≈ 1.155, so the ray travels about 3.845.
        Assert.Equal(5f - 1f / MathF.Cos(MathF.PI / 6f), hit.Distance, 3);
        AssertClose(new Vector3(-0.5f, MathF.Sqrt(3f) / 2f, 0), hit.Normal);
    }

    [Fact]
    public void Ray_respects_length_mask_triggers_disabled_colliders_and_a_start_inside()
    {
        // Three thin slabs are stacked above the floor, whose top is at 0. Each one would stop the
        // ray first unless its own rule, trigger, mask or disabled state, takes it out.
        _f.Box("near-trigger", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 2), trigger: true);
        _f.Box("near-layer2", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2), layer: 2);
        var disabled = _f.Box("near-disabled", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2));
        disabled.Enabled = false;
        _f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        var down = -Vector3.UnitY;

        // Mask 1 is layer 0 alone. The trigger and the disabled slab are on that layer too, so it
        // is not the mask that removes them.
        Assert.True(_f.World.Raycast(new Vector3(0, 5, 0), down, 10f, 1, out var hit));
        Assert.Equal("floor", hit.Proxy!.Owner);
        Assert.True(_f.World.Raycast(new Vector3(0, 5, 0), down, 10f, All, out hit));
        Assert.Equal("near-layer2", hit.Proxy!.Owner);
        Assert.True(_f.World.Raycast(new Vector3(0, 5, 0), down, 10f, 1 << 2, out hit));
        Assert.Equal("near-layer2", hit.Proxy!.Owner);
        // No collider is on layer 5.
        Assert.False(_f.World.Raycast(new Vector3(0, 5, 0), down, 10f, 1 << 5, out _));
        // The floor is exactly 5 m below the start, so a length of 4.99 ends just above it.
        Assert.False(_f.World.Raycast(new Vector3(0, 5, 0), down, 4.99f, 1, out _));
        // A negative length and a zero direction give no hit instead of throwing.
        Assert.False(_f.World.Raycast(new Vector3(0, 5, 0), down, -1f, All, out _));
        Assert.False(_f.World.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 10f, All, out _));
        // From inside the floor the floor is not reported; from inside the layer-2 slab the floor below is.
        Assert.False(_f.World.Raycast(new Vector3(0, -0.5f, 0), down, 10f, All, out _));
        // The start at y = 2 is within the slab, which spans 1.9 to 2.1.
        Assert.True(_f.World.Raycast(new Vector3(0, 2, 0), down, 10f, All, out hit));
        Assert.Equal("floor", hit.Proxy!.Owner);

        disabled.Enabled = true;
        // Once enabled again, the slab at y = 1 is the nearest collider on layer 0.
        Assert.True(_f.World.Raycast(new Vector3(0, 5, 0), down, 10f, 1, out hit));
        Assert.Equal("near-disabled", hit.Proxy!.Owner);
    }

    /// <summary>
    /// These lengths break a normalisation done by squaring in floats: 3e38 squared overflows to
    /// infinity, and 1e-40 squared underflows to zero, so either would lose the direction.
    /// </summary>
    [Theory]
    [InlineData(3e38f)]
    [InlineData(1e-20f)]
    [InlineData(1e-40f)]
    public void Casts_take_a_direction_of_any_length_but_zero(float length)
    {
        _f.Box("cube", Vector3.Zero, new Vector3(2));
        var origin = new Vector3(0, 5, 0);
        var direction = new Vector3(0, -length, 0);
        var hits = new RaycastHit[2];

        Assert.True(_f.World.Raycast(origin, direction, 10f, All, out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(1, _f.World.RaycastAll(origin, direction, 10f, All, hits));
        Assert.True(_f.World.SphereCast(origin, 0.5f, direction, 10f, All, out hit));
        // The sphere's centre stops one radius short of the face: 4 − 0.5.
        Assert.Equal(3.5f, hit.Distance, 3);
        // For 3e38 even the length of this vector, about 4.2e38, is beyond the largest float. The
        // ray meets the cube on its edge at (−1, 1), about 5.66 m along.
        Assert.True(_f.World.Raycast(new Vector3(-5, 5, 0), new Vector3(length, -length, 0), 10f, All, out hit));
        AssertClose(new Vector3(-1, 1, 0), hit.Point);
    }

    [Fact]
    public void Ray_all_reports_each_collider_once_nearest_first_within_length()
    {
        // The boxes are created from the furthest to the nearest, so the expected order can't come
        // from creation order.
        _f.Box("a", new Vector3(0, 1, 0), new Vector3(1));
        _f.Box("b", new Vector3(0, 3, 0), new Vector3(1));
        _f.Box("c", new Vector3(0, 5, 0), new Vector3(1));
        _f.Box("trigger", new Vector3(0, 4, 0), new Vector3(1, 0.1f, 1), trigger: true);
        _f.Terrain("terrain", HeightField.Flat(4, 4, 1), new Vector3(-2, 0, -2));
        var hits = new RaycastHit[8];

        var count = _f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, All, hits);

        Assert.Equal(["c", "b", "a", "terrain"], hits[..count].Select(h => (string)h.Proxy!.Owner!));
        // The tops are at 5.5, 3.5 and 1.5 and the terrain is at 0, each subtracted from the start
        // height of 10.
        Assert.Equal([4.5f, 6.5f, 8.5f, 10f], hits[..count].Select(h => MathF.Round(h.Distance, 3)));
        // A length of 7 takes in c at 4.5 and b at 6.5, but not a at 8.5.
        Assert.Equal(2, _f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 7f, All, hits));
        // With room for one hit the nearest is kept, although it was created after a and b.
        Assert.Equal(1, _f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, All, hits.AsSpan(0, 1)));
        Assert.Equal("c", hits[0].Proxy!.Owner);
    }

    [Fact]
    public void Line_cast_sees_only_what_lies_on_the_segment()
    {
        _f.Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f));
        Assert.True(_f.World.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10), All, out var hit));
        // The wall is 0.2 thick around z = 5, so its near face is at 4.9.
        Assert.Equal(4.9f, hit.Distance, 3);
        AssertClose(-Vector3.UnitZ, hit.Normal);
        // This segment ends 0.05 before the wall.
        Assert.False(_f.World.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.85f), All, out _));
        // A segment of no length has no direction and hits nothing.
        Assert.False(_f.World.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 0), All, out _));
        Assert.False(_f.World.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 1 << 3, out _));
    }

    /// <summary>
    /// The normal points from the touched point to the sphere's centre, so it is that offset
    /// divided by 0.5. Past the top edge the centre is 0.3 across, leaving √(0.25 − 0.09) = 0.4
    /// above, and the normal is (0.6, 0.8, 0). Past the vertical edge it is 0.4 across and 0.3 in
    /// front.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> SphereCases => new()
    {
        // name, origin, direction, expected distance, expected normal — radius 0.5 against a 2 m cube at the origin.
        { "down onto the face", new Vector3(0.3f, 5, 0), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "sideways onto the face", new Vector3(-5, 0, 0.4f), Vector3.UnitX, 3.5f, -Vector3.UnitX },
        // Passing the top edge at x = 1: the sphere touches the edge when its centre is 0.5 from it.
        { "down past an edge", new Vector3(1.3f, 5, 0), -Vector3.UnitY, 4f - 0.4f, Vector3.Normalize(new Vector3(0.3f, 0.4f, 0)) },
        // Past the corner (1, 1, 1): 0.3606 from it across, so it touches when 0.3464 above it.
        { "down past a corner", new Vector3(1.3f, 5, 1.2f), -Vector3.UnitY, 4f - MathF.Sqrt(0.12f), new Vector3(0.6f, MathF.Sqrt(0.12f) * 2f, 0.4f) },
        { "sideways past a vertical edge", new Vector3(-5, 0, 1.4f), Vector3.UnitX, 4f - 0.3f, new Vector3(-0.6f, 0, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void Sphere_cast_hits_at_the_analytic_distance_and_normal(string name, Vector3 origin, Vector3 direction,
        float distance, Vector3 normal)
    {
        _f.Box("cube", Vector3.Zero, new Vector3(2));
        Assert.True(_f.World.SphereCast(origin, 0.5f, direction, 10f, All, out var hit), name);
        Assert.Equal(distance, hit.Distance, 3);
        AssertClose(normal, hit.Normal, 0.002f);

        // The same cube turned and moved: the cast turned and moved with it gives the same hit.
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        var shift = new Vector3(20, 3, -7);
        _f.Box("turned cube", shift, new Vector3(2), turn);
        // The origin is turned about the cube's centre and then moved, while the direction is only
        // turned. Distances survive that unchanged, and normals turn along. The first cube is
        // still in the world but lies out of reach of this 10 m cast.
        Assert.True(_f.World.SphereCast(shift + Vector3.Transform(origin, turn), 0.5f, Vector3.Transform(direction, turn), 10f, All, out hit));
        Assert.Equal(distance, hit.Distance, 3);
        AssertClose(Vector3.Transform(normal, turn), hit.Normal, 0.002f);
    }

    [Fact]
    public void Sphere_cast_skips_what_it_starts_in_and_honours_mask_and_length()
    {
        _f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        _f.Box("roof", new Vector3(0, 3, 0), new Vector3(10, 0.2f, 10), layer: 2);
        Assert.True(_f.World.SphereCast(new Vector3(0, 1, 0), 0.5f, -Vector3.UnitY, 5f, All, out var hit));
        Assert.Equal("floor", hit.Proxy!.Owner);
        // The centre starts 1 m above the floor and stops at its radius, after 0.5 m, so the
        // length of 0.4 in the next cast is too short.
        Assert.Equal(0.5f, hit.Distance, 2);
        Assert.False(_f.World.SphereCast(new Vector3(0, 1, 0), 0.5f, -Vector3.UnitY, 0.4f, All, out _));
        // Mask 1 leaves out the roof, which is on layer 2. With all layers its underside at 2.9 is
        // met after 1.4 m.
        Assert.False(_f.World.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitY, 5f, 1, out _));
        Assert.True(_f.World.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitY, 5f, All, out hit));
        Assert.Equal("roof", hit.Proxy!.Owner);
        // Starting inside the floor, the floor is not reported.
        Assert.False(_f.World.SphereCast(new Vector3(0, 0.2f, 0), 0.5f, -Vector3.UnitY, 5f, 1, out _));
    }

    /// <summary>
    /// Compares by the length of the difference, so one tolerance covers all three components. A
    /// NaN in the result makes the comparison false and fails the test.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
