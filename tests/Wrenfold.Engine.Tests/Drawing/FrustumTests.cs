/*
 * Checks the culling maths: which spheres a camera's frustum keeps, and which bounding sphere a
 * placed mesh gets. Both tests compare with values worked out by hand, and nothing is drawn.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Raylib;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Tests.Drawing;

public sealed class FrustumTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]   // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)] // behind
    [InlineData(40f, 0f, 10f, 0.5f, false)] // far to the right
    [InlineData(7f, 0f, 10f, 1.5f, true)]   // straddling the right edge
    [InlineData(0f, 0f, 0.1f, 0.05f, false)] // nearer than the near plane
    [InlineData(0f, 0f, 600f, 1f, false)]   // beyond the far plane
    public void Spheres_are_kept_only_when_the_camera_can_see_part_of_them(float x, float y, float z, float radius, bool seen)
    {
        var camera = _host.LoadEmpty().CreateObject("camera").AddComponent<Camera>();
        camera.Aspect = 1;
        // Matrices here act on row vectors, so the view comes first and the projection second.
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        Assert.Equal(seen, frustum.Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Bounds_follow_placement_and_the_largest_scale()
    {
        var model = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var (centre, radius) = Frustum.Bounds(Mesh.UnitCube, model);
        Assert.Equal(new Vector3(5, 0, 0), centre);
        // A unit cube's corner is sqrt(3)/2, about 0.866, from its centre. Times the largest
        // scale, 3, that gives 2.598, although only y is stretched.
        Assert.Equal(MathF.Sqrt(3) / 2 * 3, radius, 4);
    }
}
