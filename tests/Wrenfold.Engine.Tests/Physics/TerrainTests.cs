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
}
