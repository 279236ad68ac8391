/*
 * Casts rays straight down onto height-field terrains in a physics world and compares the hits
 * with the field's own sampling and with plain arithmetic. Terrain and world come from one
 * PhysicsFixture; xUnit builds a new test instance for each case and disposes it afterwards, so no
 * terrain carries over. The remaining tests build fields without a world and pin which grids are
 * refused, and with which exception.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics;

public sealed class TerrainTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0.3f, 0.4f)]
    [InlineData(2f, 2f)]
    [InlineData(1.7f, 0.9f)]
    public void Ray_down_meets_a_sloped_terrain_at_its_sampled_height(float x, float z)
    {
        // Heights rise 0.5 per metre along x: a plane of slope atan(0.5).
        var heights = new float[5 * 5];
        for (var iz = 0; iz < 5; iz++)
            for (var ix = 0; ix < 5; ix++)
                heights[iz * 5 + ix] = 0.5f * ix;
        // Heights are stored row by row with x running fastest, so sample (ix, iz) sits at iz * 5
        // + ix.
        var field = new HeightField(5, 5, 1f, heights);
        _f.Terrain("terrain", field, new Vector3(-2, 0, -2));

        // The terrain's corner lies at (-2, -2), so field x 0.3 is world x -1.7. SampleHeight
        // takes field coordinates, which is why only the ray is shifted.
        Assert.True(_f.World.Raycast(new Vector3(x - 2, 10, z - 2), -Vector3.UnitY, 20f, PhysicsLayers.All, out var hit));
        Assert.Equal(field.SampleHeight(x, z), hit.Point.Y, 3);
        Assert.Equal(0.5f * x, hit.Point.Y, 3);
        // A surface y = 0.5x has the upward normal (-0.5, 1, 0) before normalising.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        Assert.True(Vector3.Distance(expected, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_terrain_follows_its_object_scale_and_sample_heights_clamp_at_the_edges()
    {
        var field = new HeightField(3, 3, 1f, [0, 0, 0, 0, 1, 0, 0, 0, 0]);
        var terrain = _f.Terrain("hill", field, Vector3.Zero);
        Assert.True(_f.World.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, 10f, PhysicsLayers.All, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);

        // Twice as wide and three times as high: the peak moves to (2, 3, 2).
        terrain.SetPose(Vector3.Zero, Quaternion.Identity, new Vector3(2, 3, 2));
        Assert.True(_f.World.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, 10f, PhysicsLayers.All, out hit));
        Assert.Equal(3f, hit.Point.Y, 3);
        // Scaled by 2, the two 1 m cells along x cover 0 to 4, so a ray at 4.5 must miss.
        Assert.False(_f.World.Raycast(new Vector3(4.5f, 5, 2), -Vector3.UnitY, 10f, PhysicsLayers.All, out _));

        // Halfway between the peak of 1 at x = 1 and the 0 at x = 2. The next sample lies outside
        // on both axes and clamps to corner (0, 2).
        Assert.Equal(0.5f, field.SampleHeight(1.5f, 1f), 4);
        Assert.Equal(0f, field.SampleHeight(-3f, 9f), 4);
        // Assert.Throws wants the exact type, so a wrong length or a NaN height must not surface
        // as the derived ArgumentOutOfRangeException, while a side of one sample must.
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, [0, 0, float.NaN, 0]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(1, 2, 1f, [0, 0]));
    }

    [Theory]
    [InlineData(10f, 10f, 0f, "spacing")]
    [InlineData(10f, 10f, -1f, "spacing")]
    [InlineData(10f, 10f, float.NaN, "spacing")]
    [InlineData(10f, 10f, float.PositiveInfinity, "spacing")]
    [InlineData(-5f, 10f, 1f, "sizeX")]
    [InlineData(float.NaN, 10f, 1f, "sizeX")]
    [InlineData(10f, 0f, 1f, "sizeZ")]
    // 10 million samples a side: their count does not fit in an int and must not wrap round.
    [InlineData(1e5f, 1e5f, 0.01f, "spacing")]
    public void A_flat_field_refuses_sizes_and_spacings_that_make_no_grid(float sizeX, float sizeZ, float spacing,
        string paramName)
    {
        // NaN makes every ordered comparison false, so a bare "spacing <= 0" check would let it
        // through.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => HeightField.Flat(sizeX, sizeZ, spacing));
        Assert.Equal(paramName, error.ParamName);
    }

    [Fact]
    public void A_field_whose_sample_count_overflows_is_refused_even_with_a_matching_wrapped_length()
    {
        // 65 536² wraps round to 0 as an int: an empty heights array once passed for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(65_536, 65_536, 1f, []));
        Assert.Equal(new Vector3(4, 0, 2), HeightField.Flat(4, 2, 1).Extent);
    }
}
