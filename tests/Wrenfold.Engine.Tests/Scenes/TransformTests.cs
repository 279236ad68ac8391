/*
 * Checks the geometry and hierarchy rules of transforms: axis directions, conversion between local
 * and world space, reparenting, LookAt and change stamps. The tests place objects in an empty
 * scene, usually under a turned or scaled parent, and compare positions through Near, because
 * rotation arithmetic leaves small rounding errors. The last one covers the layer range of a scene
 * object.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;

namespace Wrenfold.Engine.Tests.Scenes;

public sealed class TransformTests : IDisposable
{
    private const float Tolerance = 1e-5f;
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Compares by distance, not component by component, and puts both vectors in the failure
    /// message, which a bare Assert.True would not show.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_quarter_turn_about_y_takes_x_to_minus_z_and_z_to_x()
    {
        var o = _host.LoadEmpty().CreateObject("o");
        o.Transform.Rotation = Yaw(90);
        Near(-Vector3.UnitZ, o.Transform.Right);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(-Vector3.UnitZ, o.Transform.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void World_and_local_placement_round_trip_through_a_scaled_rotated_parent()
    {
        var scene = _host.LoadEmpty();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.Rotation = Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");

        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), turns
        // to (0, 0, -2), and added to (10, 0, 5) gives (10, 0, 3).
        Near(new Vector3(10, 0, 3), child.Transform.Position);

        // Setting the world position solves for the local one: the offset (-6, 1, -7) turns back
        // to (7, 1, -6) and halves to (3.5, 0.5, -3).
        child.Transform.Position = new Vector3(4, 1, -2);
        Near(new Vector3(4, 1, -2), child.Transform.Position);
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(4, 1, -2), parent.Transform.TransformPoint(child.Transform.LocalPosition));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_or_the_local_placement(bool keepWorld)
    {
        var scene = _host.LoadEmpty();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.Rotation = Yaw(90);
        var o = scene.CreateObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        var before = o.Transform.Position;

        o.Transform.SetParent(parent.Transform, keepWorld);

        Assert.Same(parent, o.Parent);
        Assert.DoesNotContain(o, scene.RootObjects);
        if (keepWorld)
        {
            Near(before, o.Transform.Position);
        }
        else
        {
            Near(before, o.Transform.LocalPosition);
            // The old position is now read as local: (1, 2, 3) turned by 90 degrees is (3, 2, -1),
            // and the parent's z of 10 makes it (3, 2, 9).
            Near(new Vector3(3, 2, 9), o.Transform.Position);
        }

        o.Transform.SetParent(null);
        // A null parent makes the object a root again, at the end of the list and not at its
        // former place.
        Assert.Equal(o, scene.RootObjects[^1]);
    }

    [Fact]
    public void Reparenting_under_a_turned_stretched_parent_keeps_the_object_s_world_size()
    {
        var scene = _host.LoadEmpty();
        var parent = scene.CreateObject("parent");
        parent.Transform.Rotation = Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 1, 3);
        var box = scene.CreateObject("box");
        box.Transform.Position = new Vector3(1, 0, 0);
        // The turns are multiples of 90 degrees, so the box's axes stay in line with the parent's.
        // At other angles the uneven scale would shear the box, which a scale per axis cannot
        // undo.
        box.Transform.Rotation = Yaw(180);
        box.Transform.LocalScale = new Vector3(1, 2, 4);
        // Points off the axes with unequal coordinates reveal swapped or mirrored axes that a
        // check of the position alone would miss.
        var corners = new[] { Vector3.One, new Vector3(-1, 1, 0.5f), new Vector3(0.5f, -1, -1) };
        var before = corners.Select(box.Transform.TransformPoint).ToArray();

        box.Transform.SetParent(parent.Transform);

        for (var i = 0; i < corners.Length; i++)
            Near(before[i], box.Transform.TransformPoint(corners[i]));
        // Relative to the parent the box is turned by 90 degrees, so its x lies along the parent's
        // z and its z along the parent's x. The scale becomes 1/3, 2/1 and 4/2.
        Near(new Vector3(1f / 3f, 2, 2), box.Transform.LocalScale);
        Near(new Vector3(1, 2, 4), box.Transform.LossyScale);

        box.Transform.SetParent(null);
        for (var i = 0; i < corners.Length; i++)
            Near(before[i], box.Transform.TransformPoint(corners[i]));
        Near(new Vector3(1, 2, 4), box.Transform.LocalScale);
    }

    [Theory]
    [InlineData(3f, 0f, 4f)]
    [InlineData(-2f, 5f, -1f)]
    [InlineData(0f, -3f, 0.001f)]
    public void LookAt_points_forward_at_the_target_with_a_level_right_axis(float x, float y, float z)
    {
        var o = _host.LoadEmpty().CreateObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        o.Transform.LookAt(target);
        Near(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
        // A level right axis rules out roll, and the check on Up rules out the upside-down
        // solution, which also has a level right axis.
        Assert.Equal(0, o.Transform.Right.Y, 4);
        Assert.True(o.Transform.Up.Y >= 0);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var a = _host.LoadEmpty().CreateObject("a");
        var b = a.CreateChild("b");
        // Accepting this would close a loop, since b is already a child of a, and walks up the
        // parents would not end.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void The_change_stamp_grows_when_the_object_or_an_ancestor_moves()
    {
        var scene = _host.LoadEmpty();
        var parent = scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        var other = scene.CreateObject("other");
        var seen = child.Transform.ChangeStamp;

        other.Transform.Position = Vector3.One;
        // Moving an unrelated object leaves the stamp alone, so an equal stamp can be read as an
        // unchanged world placement.
        Assert.Equal(seen, child.Transform.ChangeStamp);

        parent.Transform.Position = Vector3.One;
        // The child's local values did not change, but its world placement follows the parent, so
        // its stamp has to grow too.
        Assert.True(child.Transform.ChangeStamp > seen);
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var o = _host.LoadEmpty().CreateObject("o");
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        // A refused value leaves the earlier layer in place, and 31 itself is still allowed.
        Assert.Equal(31, o.Layer);
    }
}
