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
        var field = new HeightField(5, 5, 1f, heights);
        _f.Terrain("terrain", field, new Vector3(-2, 0, -2));

        Assert.True(_f.World.Raycast(new Vector3(x - 2, 10, z - 2), -Vector3.UnitY, 20f, PhysicsLayers.All, out var hit));
        Assert.Equal(field.SampleHeight(x, z), hit.Point.Y, 3);
        Assert.Equal(0.5f * x, hit.Point.Y, 3);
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
        Assert.False(_f.World.Raycast(new Vector3(4.5f, 5, 2), -Vector3.UnitY, 10f, PhysicsLayers.All, out _));

        Assert.Equal(0.5f, field.SampleHeight(1.5f, 1f), 4);
        Assert.Equal(0f, field.SampleHeight(-3f, 9f), 4);
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, [0, 0, float.NaN, 0]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(1, 2, 1f, [0, 0]));
    }
}
