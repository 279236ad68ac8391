/*
 * Covers which renderers a scene draws, how materials hold colours, and the camera's projection in
 * both directions. TestHost supplies the empty scene and steps its frames. The list from
 * RenderWorld follows activation and enabling at once, without a frame in between, whereas a
 * destroyed object is checked only after a frame has run.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Renderers_are_drawn_while_active_and_enabled_and_cubes_get_their_own_material()
    {
        var scene = _host.LoadEmpty();
        var world = RenderWorld.Of(scene);
        var a = Primitives.CreateCube(scene, "a");
        var b = Primitives.CreateCube(scene, "b");
        Assert.Equal(2, world.Renderers.Count);
        Assert.NotSame(a.GetComponent<MeshRenderer>()!.Material, b.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(Mesh.UnitCube, a.GetComponent<MeshRenderer>()!.Mesh);

        a.SetActive(false);
        b.GetComponent<MeshRenderer>()!.Enabled = false;
        // Either switch alone takes a renderer out: a is inactive but enabled, b is active but
        // disabled.
        Assert.Empty(world.Renderers);
        a.SetActive(true);
        b.Destroy();
        // Destruction waits for the end of the frame, so one has to run before the list is read.
        _host.Frame();
        Assert.Equal([a.GetComponent<MeshRenderer>()!], world.Renderers);
    }

    [Fact]
    public void Materials_hold_named_colours_and_clones_are_separate()
    {
        var material = new Material("bark", new Color(0.4f, 0.3f, 0.2f));
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f), material.GetColor("_BaseColor"));
        // A colour that was not set reads as black here.
        Assert.Equal(Color.Black, material.GetColor("_EmissionColor"));
        var copy = material.Clone();
        copy.Color = Color.White;
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f), material.Color);
        // Each pair of hex digits is a byte divided by 255, so 80 becomes 128 / 255.
        Assert.Equal(Color.FromHex("#ff8000"), new Color(1, 128 / 255f, 0));
        Assert.Throws<ArgumentException>(() => Color.FromHex("#12"));
    }

    [Fact]
    public void The_main_camera_projects_world_points_to_the_screen_and_back()
    {
        var scene = _host.LoadEmpty();
        var camera = scene.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -10);
        // Turning the camera lets a wrong view rotation show up, which an unrotated one would
        // hide.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        Assert.Same(camera, Camera.Main(scene));

        var target = new Vector3(3, 1, 4);
        var screen = camera.WorldToScreenPoint(target);
        Assert.InRange(screen.X, 0, 1280);
        Assert.InRange(screen.Y, 0, 720);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // A screen point alone does not fix a position in space, so the target is projected onto
        // the ray; the nearest point on the ray must then coincide with it.
        var along = Vector3.Dot(target - origin, direction);
        Assert.True(Vector3.Distance(origin + (direction * along), target) < 1e-3f);

        // Right of the view lands right on the screen, up lands up.
        var right = camera.WorldToScreenPoint(camera.Transform.Position + (camera.Transform.Forward * 5) + camera.Transform.Right);
        var up = camera.WorldToScreenPoint(camera.Transform.Position + (camera.Transform.Forward * 5) + camera.Transform.Up);
        // The middle of the 1280 by 720 screen is (640, 360) and y grows downwards, so "up" means
        // a smaller y. Moving along one camera axis must leave the other coordinate in the middle.
        Assert.True(right.X > 640 && Math.Abs(right.Y - 360) < 1e-2);
        Assert.True(up.Y < 360 && Math.Abs(up.X - 640) < 1e-2);
    }
}
