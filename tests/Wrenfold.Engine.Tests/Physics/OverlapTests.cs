/*
 * Checks the world's overlap queries and its penetration test for a pair of colliders against
 * results worked out by hand. Each test places named colliders through the fixture, runs a query,
 * and compares the count, the owners' names in result order, or the direction and depth. The
 * queries write into the shared buffer and return how many entries they filled, so names have to
 * be read before the next query overwrites them. xUnit creates a new instance for each test case,
 * which gives every case its own world and buffer, and Dispose ends that world afterwards.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics;

public sealed class OverlapTests : IDisposable
{
    private const int All = PhysicsLayers.All;
    private readonly PhysicsFixture _f = new();
    /// <summary>
    /// Larger than the number of colliders placed by any test here, so results are cut short only
    /// where a test passes a smaller slice.
    /// </summary>
    private readonly ColliderProxy[] _buffer = new ColliderProxy[64];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Slots past the count may still hold proxies from an earlier query, so only the filled part
    /// is read. The cast works because the fixture passes the name as the proxy's owner.
    /// </summary>
    private string[] Names(int count) => _buffer[..count].Select(p => (string)p.Owner!).ToArray();

    [Theory]
    // Gap between the query volume and a 1 m cube at the origin: touching counts, 0.001 m apart does not.
    [InlineData(-0.01f, true)]
    [InlineData(0f, true)]
    [InlineData(0.001f, false)]
    [InlineData(0.1f, false)]
    public void Sphere_and_box_overlaps_count_touching_but_not_a_millimetre_apart(float gap, bool expected)
    {
        _f.Box("cube", Vector3.Zero, Vector3.One);
        // The cube's face is at 0.5 and the sphere's radius is 0.3, so the gap is the distance
        // between the surfaces: at 0.001 the centre is at 0.801 and the sphere ends at 0.501.
        var sphereCount = _f.World.OverlapSphere(new Vector3(0.5f + 0.3f + gap, 0, 0), 0.3f, All, _buffer);
        // OverlapBox takes half extents, while the fixture's Box takes full sizes: 0.2 here means
        // a box 0.4 wide. It sits above the cube, so this checks y where the sphere checked x.
        var boxCount = _f.World.OverlapBox(new Vector3(0, 0.5f + 0.2f + gap, 0), new Vector3(0.2f), Quaternion.Identity, All, _buffer);
        Assert.Equal(expected ? 1 : 0, sphereCount);
        Assert.Equal(expected ? 1 : 0, boxCount);
    }

    [Fact]
    public void Oriented_box_overlap_follows_its_rotation()
    {
        // The post is 0.2 wide, so its near face is at x = 1.1.
        _f.Box("post", new Vector3(1.2f, 0, 0), new Vector3(0.2f, 2, 0.2f));
        // A 2 × 0.2 × 0.2 bar along x reaches x = 1; turned 45° about z it no longer reaches the post.
        var half = new Vector3(1f, 0.1f, 0.1f);
        // The extra 0.1 lengthens the bar to x = 1.1, where it just touches the post.
        Assert.Equal(1, _f.World.OverlapBox(Vector3.Zero, half + new Vector3(0.1f, 0, 0), Quaternion.Identity, All, _buffer));
        // Turned by 45°, the bar's furthest corner is at x = (1 + 0.1) · cos 45° ≈ 0.78, well
        // short of 1.1.
        Assert.Equal(0, _f.World.OverlapBox(Vector3.Zero, half, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), All, _buffer));
    }

    [Fact]
    public void Overlaps_skip_masked_layers_triggers_and_disabled_colliders_in_a_stable_order()
    {
        var made = new List<BoxProxy>();
        // Centres run from x = −0.75 to 0.75, all well within the 2 m sphere, and the layers
        // repeat 0, 1, 2, so box1 and box4 share layer 1.
        for (var i = 0; i < 6; i++)
            made.Add(_f.Box($"box{i}", new Vector3(i * 0.3f - 0.75f, 0, (i % 2) * 0.3f), new Vector3(0.2f), layer: i % 3));
        _f.Box("trigger", Vector3.Zero, new Vector3(0.5f), trigger: true);
        made[4].Enabled = false;

        var count = _f.World.OverlapSphere(Vector3.Zero, 2f, All, _buffer);
        Assert.Equal(["box0", "box1", "box2", "box3", "box5"], Names(count));
        // The mask has one bit per layer. Without bit 1 box1 drops out, and box4 stays out because
        // it is disabled.
        count = _f.World.OverlapSphere(Vector3.Zero, 2f, (1 << 0) | (1 << 2), _buffer);
        Assert.Equal(["box0", "box2", "box3", "box5"], Names(count));
        // A smaller buffer keeps the first ones in the same order.
        Assert.Equal(2, _f.World.OverlapBox(Vector3.Zero, new Vector3(2), Quaternion.Identity, All, _buffer.AsSpan(0, 2)));
        // The span is a view of the same array, so the two results are in its first slots. The
        // query before left box0 and box2 there, so box1 shows that the slots were rewritten.
        Assert.Equal(["box0", "box1"], Names(2));
        // Re-enabling puts the box back in its creation place.
        made[4].Enabled = true;
        count = _f.World.OverlapSphere(Vector3.Zero, 2f, All, _buffer);
        Assert.Equal(["box0", "box1", "box2", "box3", "box4", "box5"], Names(count));
    }

    [Fact]
    public void Terrain_counts_once_in_an_overlap()
    {
        _f.Terrain("terrain", HeightField.Flat(4, 4, 1), new Vector3(-2, 0, -2));
        // The query box is 3 m wide and lies across the flat field, but the count is of colliders,
        // not of the triangles touched.
        Assert.Equal(1, _f.World.OverlapBox(Vector3.Zero, new Vector3(1.5f, 0.1f, 1.5f), Quaternion.Identity, All, _buffer));
        // Raised to 0.2 with a half height of 0.1, the box has its underside 0.1 above the ground.
        Assert.Equal(0, _f.World.OverlapBox(new Vector3(0, 0.2f, 0), new Vector3(1.5f, 0.1f, 1.5f), Quaternion.Identity, All, _buffer));
    }

    /// <summary>
    /// Both cubes reach 0.5 from their centres, so the depth is 1 minus the offset along the
    /// shallowest axis: 1 − 0.75 = 0.25 along x, where y still overlaps by 0.9. The turn about z
    /// leaves the extent along z unchanged.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3, float> PenetrationCases => new()
    {
        // name, position of the 1 m cube A against a 1 m cube B at the origin, A's rotation, direction, depth.
        { "resting 0.1 deep from above", new Vector3(0, 0.9f, 0), Quaternion.Identity, Vector3.UnitY, 0.1f },
        { "0.25 deep from -x", new Vector3(-0.75f, 0.1f, 0), Quaternion.Identity, -Vector3.UnitX, 0.25f },
        { "0.3 deep from +z, turned about z", new Vector3(0, 0, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), Vector3.UnitZ, 0.3f },
    };

    [Theory]
    [MemberData(nameof(PenetrationCases))]
    public void Penetration_of_two_boxes_gives_the_separating_direction_and_depth(string name, Vector3 position,
        Quaternion rotation, Vector3 direction, float depth)
    {
        // The colliders themselves stand 100 m apart, so an overlap can only come from the poses
        // passed to ComputePenetration.
        var a = _f.Box("a", new Vector3(50, 0, 0), Vector3.One);
        var b = _f.Box("b", new Vector3(-50, 0, 0), Vector3.One);

        // The direction is the way the first collider has to move to come clear of the second, and
        // the distance is how far.
        Assert.True(_f.World.ComputePenetration(a, position, rotation, b, Vector3.Zero, Quaternion.Identity, out var d,
            out var distance), name);
        Assert.Equal(depth, distance, 3);
        Assert.True(Vector3.Distance(direction, d) < 1e-3f, $"{name}: direction {d}");
        // Swapping the pair reverses the direction.
        Assert.True(_f.World.ComputePenetration(b, Vector3.Zero, Quaternion.Identity, a, position, rotation, out var back, out _));
        Assert.True(Vector3.Distance(-direction, back) < 1e-3f);
    }

    [Fact]
    public void Penetration_honours_centres_and_sizes_and_reports_no_overlap_for_separate_boxes()
    {
        var a = _f.Box("a", Vector3.Zero, new Vector3(2, 1, 1), center: new Vector3(0, 0.5f, 0));
        var b = _f.Box("b", Vector3.Zero, Vector3.One);
        // A's box spans y 0..1 above its object: with the object at y = −1.2 its top reaches 0.3 into B.
        Assert.True(_f.World.ComputePenetration(a, new Vector3(0, -1.2f, 0), Quaternion.Identity, b, Vector3.Zero,
            Quaternion.Identity, out var direction, out var depth));
        // A's top is at −1.2 + 1 = −0.2 and B's underside at −0.5, so they share 0.3, and A leaves
        // by moving down.
        Assert.Equal(0.3f, depth, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitY, direction) < 1e-3f);
        // At −1.6 A's top is at −0.6, which is 0.1 below B.
        Assert.False(_f.World.ComputePenetration(a, new Vector3(0, -1.6f, 0), Quaternion.Identity, b, Vector3.Zero,
            Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void Penetration_into_the_terrain_points_up_at_the_deepest_triangle()
    {
        var terrain = _f.Terrain("terrain", HeightField.Flat(6, 6, 1), new Vector3(-3, 0, -3));
        var box = _f.Box("box", new Vector3(30, 0, 0), Vector3.One);
        Assert.True(_f.World.ComputePenetration(box, new Vector3(0.2f, 0.46f, 0.3f), Quaternion.Identity, terrain,
            terrain.Position, Quaternion.Identity, out var direction, out var depth));
        // The box's underside is at 0.46 − 0.5 = −0.04, below the flat ground at 0. At 0.55 it is
        // 0.05 above, and no overlap is reported.
        Assert.Equal(0.04f, depth, 3);
        Assert.True(direction.Y > 0.99f, $"direction {direction}");
        Assert.False(_f.World.ComputePenetration(box, new Vector3(0.2f, 0.55f, 0.3f), Quaternion.Identity, terrain,
            terrain.Position, Quaternion.Identity, out _, out _));

        // The terrain first: the same depth, pointing down out of the box.
        Assert.True(_f.World.ComputePenetration(terrain, terrain.Position, Quaternion.Identity, box,
            new Vector3(0.2f, 0.46f, 0.3f), Quaternion.Identity, out direction, out depth));
        Assert.Equal(0.04f, depth, 3);
        Assert.True(direction.Y < -0.99f, $"direction {direction}");
        // Two terrains have no penetration test: no overlap reported (and no endless recursion).
        var other = _f.Terrain("other", HeightField.Flat(6, 6, 1), new Vector3(-3, 0, -3));
        Assert.False(_f.World.ComputePenetration(terrain, terrain.Position, Quaternion.Identity, other, other.Position,
            Quaternion.Identity, out _, out _));
    }
}
