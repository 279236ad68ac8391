using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics;

/// <summary>The controller's moves against analytic worlds (capsule 1.8 high, radius 0.32, skin 0.03).</summary>
public sealed class CharacterMotionTests : IDisposable
{
    private const float Radius = 0.32f;
    private const float Skin = 0.03f;
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Walks in steps of <paramref name="step"/> with a small downward stick, as a motor does.</summary>
    private static CollisionFlags Walk(ControllerProxy controller, Vector3 step, int frames)
    {
        var flags = CollisionFlags.None;
        for (var i = 0; i < frames; i++)
            flags |= controller.Move(step with { Y = -0.08f });
        return flags;
    }

    [Fact]
    public void Settles_on_the_ground_a_skin_above_it_and_is_grounded()
    {
        _f.Ground();
        var c = _f.Controller("player", new Vector3(0, 0.5f, 0));
        Assert.False(c.IsGrounded);
        var flags = c.Move(new Vector3(0, -1, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(c.IsGrounded);
        Assert.Equal(Skin, c.Position.Y, 3);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        _f.Ground();
        _f.Box("wall", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 20));
        var c = _f.Controller("player", new Vector3(0, Skin, 0));
        var flags = Walk(c, new Vector3(0.05f, 0, 0.05f), 40);

        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(1f - Radius - Skin, c.Position.X, 2);
        Assert.InRange(c.Position.Z, 1.95f, 2.0001f);
        Assert.Equal(Skin, c.Position.Y, 2);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.31f, false)]
    [InlineData(0.5f, false)]
    // Placed touching the ground rather than a skin above it: the step offset still counts from the ground.
    [InlineData(0.3f, true, 0f)]
    [InlineData(0.31f, false, 0f)]
    public void Climbs_steps_up_to_the_step_offset(float height, bool climbs, float start = Skin)
    {
        _f.Ground();
        _f.Box("step", new Vector3(0, height / 2f, 3), new Vector3(4, height, 4));
        var c = _f.Controller("player", new Vector3(0, start, 0));
        c.Move(-Vector3.UnitY);

        var flags = Walk(c, new Vector3(0, 0, 0.05f), 40);

        if (climbs)
        {
            Assert.InRange(c.Position.Y, height, height + Skin + 0.005f);
            Assert.InRange(c.Position.Z, 1.9f, 2.001f);
        }
        else
        {
            Assert.True(flags.HasFlag(CollisionFlags.Sides));
            Assert.InRange(c.Position.Y, 0f, Skin + 0.005f);
            // Stopped before the step face (closer when the lifted capsule met the step's edge).
            Assert.InRange(c.Position.Z, 1f - Radius - Skin - 0.01f, 1f - Radius);
        }
        Assert.True(c.IsGrounded);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void Walks_up_slopes_within_the_slope_limit_only(float degrees, bool climbs)
    {
        _f.Ground();
        // A ramp whose top face rises along +z from the ground line z = 1.
        var angle = degrees * MathF.PI / 180f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        _f.Box("ramp", new Vector3(0, 0, 1) + along * 5f - up * 0.5f, new Vector3(4, 1, 10), rotation);
        var c = _f.Controller("player", new Vector3(0, Skin, 0));
        c.Move(-Vector3.UnitY);

        Walk(c, new Vector3(0, 0, 0.05f), 60);

        if (climbs)
        {
            Assert.True(c.Position.Z > 2.2f, $"stopped at {c.Position}");
            // Resting on the ramp, the capsule's sphere a skin off the surface: its bottom point stands
            // (r + skin) / cos θ − r above the surface below it.
            var surface = (c.Position.Z - 1f) * MathF.Tan(angle);
            Assert.Equal(surface + (Radius + Skin) / MathF.Cos(angle) - Radius, c.Position.Y, 2);
        }
        else
        {
            Assert.True(c.Position.Y < 0.05f, $"climbed to {c.Position}");
            Assert.True(c.Position.Z < 1.1f, $"went to {c.Position}");
        }
    }

    [Fact]
    public void Stops_under_a_ceiling_and_reports_above()
    {
        _f.Ground();
        _f.Box("ceiling", new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        var c = _f.Controller("player", new Vector3(0, Skin, 0));
        var flags = c.Move(new Vector3(0, 2, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.Equal(2.5f - 1.8f - Skin, c.Position.Y, 3);
        Assert.False(c.IsGrounded);
    }

    [Fact]
    public void Is_grounded_on_the_terrain_and_follows_its_slope_down()
    {
        var heights = new float[11 * 11];
        for (var z = 0; z < 11; z++)
            for (var x = 0; x < 11; x++)
                heights[z * 11 + x] = 0.2f * x;
        var field = new HeightField(11, 11, 1f, heights);
        _f.Terrain("terrain", field, new Vector3(-5, 0, -5));
        var c = _f.Controller("player", new Vector3(0.3f, 3, 0.2f));
        c.Move(new Vector3(0, -5, 0));
        Assert.True(c.IsGrounded);
        // Resting on a slope of atan 0.2: the sphere a skin off the surface.
        var cos = 1f / MathF.Sqrt(1.04f);
        Assert.Equal(field.SampleHeight(5.3f, 5.2f) + (Radius + Skin) / cos - Radius, c.Position.Y, 2);

        Walk(c, new Vector3(-0.05f, 0, 0), 20);
        Assert.True(c.IsGrounded);
        Assert.Equal(-0.7f, c.Position.X, 2);
    }

    [Fact]
    public void Is_blocked_by_other_controllers_and_bodies_without_pushing_them()
    {
        _f.Ground();
        var other = _f.Controller("other", new Vector3(0, Skin, 2));
        var crate = _f.Body("crate", new Vector3(3, 0.5f, 2), Vector3.One, mass: 1f);
        var c = _f.Controller("player", new Vector3(0, Skin, 0));
        c.Move(-Vector3.UnitY);

        Walk(c, new Vector3(0, 0, 0.05f), 60);
        Assert.Equal(2f - 2f * Radius - Skin, c.Position.Z, 2);
        Assert.Equal(2f, other.Position.Z, 4);

        c.Capsule.SetPose(new Vector3(1, Skin, 2), Quaternion.Identity, Vector3.One);
        c.Move(-Vector3.UnitY);
        Walk(c, new Vector3(0.05f, 0, 0), 60);
        _f.Steps(10);
        Assert.Equal(2.5f - Radius - Skin, c.Position.X, 2);
        Assert.Equal(3f, crate.Position.X, 2);
    }

    [Fact]
    public void Disabled_controller_neither_moves_nor_blocks_and_can_be_placed_anywhere()
    {
        _f.Ground();
        var c = _f.Controller("player", new Vector3(0, Skin, 0));
        var other = _f.Controller("other", new Vector3(0, Skin, 1));
        c.Capsule.Enabled = false;
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(0, 0, 1)));
        Assert.Equal(Skin, c.Position.Y, 4);
        Assert.Equal(0f, c.Position.Z, 4);
        Assert.False(_f.World.Raycast(new Vector3(0, 1, -2), Vector3.UnitZ, 1.9f, PhysicsLayers.All, out _));

        c.Capsule.SetPose(new Vector3(5, 0.5f, 5), Quaternion.Identity, Vector3.One);
        c.Capsule.Enabled = true;
        Assert.Equal(CollisionFlags.Below, c.Move(-Vector3.UnitY));
        Assert.True(Vector3.Distance(new Vector3(5, Skin, 5), c.Position) < 1e-3f, $"at {c.Position}");
        // The other controller still walks through where the first one was.
        Walk(other, new Vector3(0, 0, -0.05f), 20);
        Assert.Equal(0f, other.Position.Z, 2);
    }

    [Fact]
    public void After_a_teleport_the_old_ground_no_longer_lifts_the_next_step()
    {
        _f.Ground();
        _f.Box("terrace", new Vector3(0, 4.5f, 0), new Vector3(4, 1, 4));
        _f.Box("ledge", new Vector3(12, 0.25f, 0), new Vector3(2, 0.5f, 4));
        var c = _f.Controller("player", new Vector3(0, 5.1f, 0));
        c.Move(-Vector3.UnitY);
        Assert.True(c.IsGrounded);
        // Put down on the ground before a 0.5 m ledge, it is stopped by it: the terrace it stood on before
        // must not count as the ground its step offset starts from.
        c.Capsule.SetPose(new Vector3(10.6f, Skin, 0), Quaternion.Identity, Vector3.One);
        Walk(c, new Vector3(0.1f, 0, 0), 3);
        Assert.InRange(c.Position.Y, 0f, Skin + 0.005f);
        Assert.InRange(c.Position.X, 11f - Radius - Skin - 0.01f, 11f - Radius);
    }

    [Fact]
    public void A_move_too_long_for_its_length_to_be_a_number_is_refused_and_changes_nothing()
    {
        _f.Ground();
        var c = _f.Controller("player", new Vector3(0, 0.5f, 0));
        c.Move(-Vector3.UnitY);
        var start = c.Position;

        Assert.Throws<ArgumentException>(() => c.Move(new Vector3(-1e30f, -0.08f, 0)));
        Assert.Throws<ArgumentException>(() => c.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(start, c.Position);
        Assert.True(c.IsGrounded);
        // A long but measurable fall still lands on the ground.
        Assert.Equal(CollisionFlags.Below, c.Move(new Vector3(0, -1e12f, 0)));
        Assert.Equal(Skin, c.Position.Y, 3);
    }

    [Fact]
    public void A_capsule_pushed_into_a_wall_comes_out_on_the_next_move()
    {
        _f.Ground();
        _f.Box("wall", new Vector3(1, 1, 0), new Vector3(1, 2, 4));
        var c = _f.Controller("player", new Vector3(0.4f, Skin, 0));
        c.Move(Vector3.Zero);
        Assert.True(c.Position.X <= 0.5f - Radius + 1e-3f, $"still inside at {c.Position}");
    }
}
