/*
 * Exercises rigid bodies straight in a physics world, with no scene or frame loop, and compares
 * their poses and velocities with values worked out by hand. xUnit builds a new instance for each
 * test case, so each case gets its own fixture and world, disposed after it. A test places shapes
 * through the fixture, sets velocities, forces or constraints, steps the world and reads the
 * bodies back. Order matters: continuous forces and the Move calls take effect in the next step,
 * whereas a written velocity can be read back at once.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics;

public sealed class RigidBodyTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground()
    {
        _f.Ground();
        // The box's centre starts at 2 and belongs at 0.5, a fall of 1.5 m or about 0.55 s. The
        // 150 steps leave time after the landing for it to settle.
        var box = _f.Body("box", new Vector3(0, 2, 0), Vector3.One);
        _f.Steps(150);
        // Resting within the solver's small allowed overlap.
        Assert.InRange(box.Position.Y, 0.48f, 0.5f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        // The absolute rotation is compared with identity, so a box that landed tilted or on
        // another face fails even if its height is right.
        Assert.True(Quaternion.Dot(Quaternion.Identity, box.Rotation) > 0.9999f);
    }

    [Theory]
    // Sliding at 2 m/s on ground of friction 0.6: μ = the pair's combined friction, stopping distance v² / (2 μ g).
    [InlineData(FrictionCombine.Minimum, 0.05f)]
    [InlineData(FrictionCombine.Average, 0.325f)]
    [InlineData(FrictionCombine.Maximum, 0.6f)]
    public void Sliding_distance_follows_the_combined_friction(FrictionCombine combine, float mu)
    {
        // Only the box's material sets a combine mode. Of the pair 0.6 and 0.05, the minimum is
        // 0.05, the average 0.325 and the maximum 0.6, which are the values of mu in the cases
        // above.
        _f.Ground().Material = new PhysicsMaterial("grass") { DynamicFriction = 0.6f, StaticFriction = 0.6f };
        var slick = new PhysicsMaterial("slick") { DynamicFriction = 0.05f, StaticFriction = 0.05f, FrictionCombine = combine };
        var box = _f.Body("box", new Vector3(0, 0.5f, 0), Vector3.One, material: slick);
        // A few steps first, so that the box rests in contact with the ground and friction acts
        // from the start of the slide.
        _f.Steps(5);
        box.Velocity = new Vector3(2, 0, 0);
        _f.Steps(300);

        // The 4 is v² for 2 m/s. The expected distances are about 4.08 m, 0.63 m and 0.34 m, far
        // enough apart that the 15 % margin can't take one mode for another.
        var expected = 4f / (2f * mu * 9.81f);
        Assert.InRange(box.Position.X, expected * 0.85f, expected * 1.15f);
    }

    [Fact]
    public void Frozen_axes_hold_against_pushes_and_spins()
    {
        _f.World.Gravity = Vector3.Zero;
        var free = _f.Body("free", new Vector3(0, 0, 0), Vector3.One);
        var turnOnly = _f.Body("turn", new Vector3(5, 0, 0), Vector3.One);
        var frozen = _f.Body("frozen", new Vector3(10, 0, 0), Vector3.One);
        turnOnly.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        frozen.Constraints = RigidbodyConstraints.FreezeAll;
        // All three get the same push and spin, so the free body shows that these are strong
        // enough to turn an unconstrained one.
        foreach (var body in new[] { free, turnOnly, frozen })
        {
            body.AddForce(new Vector3(0, 0, 10), ForceMode.Impulse);
            body.AddTorque(new Vector3(3, 3, 3) * 50f);
        }
        _f.Steps(10);

        Assert.True(free.AngularVelocity.X != 0f && free.AngularVelocity.Z != 0f);
        // Compared exactly with zero: even a tiny rate left on a frozen axis would add up to a
        // visible tilt over many steps.
        Assert.Equal(0f, turnOnly.AngularVelocity.X);
        Assert.Equal(0f, turnOnly.AngularVelocity.Z);
        Assert.NotEqual(0f, turnOnly.AngularVelocity.Y);
        Assert.True(turnOnly.Position.Z > 1f);
        // The frozen pose has to be exactly the starting one, so neither the push nor the solver
        // may leave a trace in it.
        Assert.Equal(new Vector3(10, 0, 0), frozen.Position);
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
        // Setting a velocity along a frozen axis does nothing either.
        frozen.Velocity = new Vector3(1, 1, 1);
        Assert.Equal(Vector3.Zero, frozen.Velocity);
    }

    [Fact]
    public void A_continuous_force_balancing_gravity_holds_a_body_up_and_forces_act_on_the_next_step()
    {
        var body = _f.Body("balloon", new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        // The force is added again before each step because one step uses it up. 2 kg × 9.81
        // cancels the weight; a force that lasted longer would pile up and lift the body.
        for (var i = 0; i < 50; i++)
        {
            body.AddForce(new Vector3(0, 2f * 9.81f, 0));
            _f.World.Step(0.02f);
        }
        Assert.Equal(10f, body.Position.Y, 3);

        // 10 N on 2 kg for one 0.02 s step: 0.1 m/s.
        _f.World.Gravity = Vector3.Zero;
        body.AddForce(new Vector3(10, 0, 0));
        _f.World.Step(0.02f);
        Assert.Equal(0.1f, body.Velocity.X, 4);
        // A velocity change is read back with no step in between and ignores mass: 1 gives 1 m/s
        // although the body weighs 2 kg.
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(1f, body.Velocity.Z, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_what_lands_on_it_but_follows_its_moves()
    {
        var platform = _f.Body("platform", Vector3.Zero, new Vector3(4, 0.5f, 4), mass: 10f);
        platform.IsKinematic = true;
        var crate = _f.Body("crate", new Vector3(0, 2, 0), Vector3.One);
        _f.Steps(100);
        Assert.Equal(Vector3.Zero, platform.Position);
        // The platform's top is at 0.25 and the crate is half a metre from centre to bottom, so it
        // rests near 0.75.
        Assert.InRange(crate.Position.Y, 0.73f, 0.76f);

        platform.MovePosition(new Vector3(0, 1, 0));
        // The move is only a target until the next step; the pose must not jump before it.
        Assert.Equal(0f, platform.Position.Y);
        _f.World.Step(0.02f);
        Assert.Equal(1f, platform.Position.Y, 4);

        // Forces in every mode leave it where its moves put it.
        foreach (var mode in Enum.GetValues<ForceMode>())
            platform.AddForce(new Vector3(100, 0, 0), mode);
        platform.AddTorque(new Vector3(0, 100, 0));
        // Ten more steps also show that the speed which carried the platform up for one step
        // doesn't carry it further.
        _f.Steps(10);
        Assert.Equal(new Vector3(0, 1, 0), platform.Position);
        Assert.Equal(Quaternion.Identity, platform.Rotation);
    }

    [Fact]
    public void A_body_asleep_in_the_air_moves_once_gravity_or_its_constraints_let_it()
    {
        var floating = _f.Body("floating", new Vector3(0, 5, 0), Vector3.One);
        floating.UseGravity = false;
        var frozen = _f.Body("frozen", new Vector3(5, 5, 0), Vector3.One);
        // With the vertical axis held or gravity off, the three bodies hang still without any
        // support, which is what lets them fall asleep in the air.
        frozen.Constraints = RigidbodyConstraints.FreezeAll;
        var rail = _f.Body("rail", new Vector3(-5, 5, 0), Vector3.One);
        rail.Constraints = RigidbodyConstraints.FreezePositionY;
        _f.Steps(300);
        Assert.False(floating.Jitter.IsActive || frozen.Jitter.IsActive || rail.Jitter.IsActive,
            "the bodies should have fallen asleep");

        // Gravity turned sideways: only the body on its rail feels it without any other change.
        floating.UseGravity = true;
        frozen.Constraints = RigidbodyConstraints.None;
        _f.World.Gravity = new Vector3(9.81f, 0, 0);
        // 25 steps of 0.02 s under 9.81 m/s² cover roughly 1.2 m, so the half-metre thresholds
        // below tell a woken body from a sleeping one.
        _f.Steps(25);
        Assert.True(floating.Position.X > 0.5f, $"floating at {floating.Position}");
        Assert.True(frozen.Position.X > 5.5f, $"frozen at {frozen.Position}");
        Assert.True(rail.Position.X > -4.5f, $"rail at {rail.Position}");
    }

    [Fact]
    public void The_same_script_twice_gives_exactly_the_same_poses()
    {
        // Each run builds and disposes its own fixture, so nothing but the script itself can carry
        // over from the first to the second.
        static Vector3[] Run()
        {
            using var f = new PhysicsFixture();
            f.Ground();
            // Offsets smaller than a crate make the column topple into a pile with many contacts,
            // where a difference in solving order would soon show up in the poses.
            var bodies = Enumerable.Range(0, 8)
                .Select(i => f.Body($"crate {i}", new Vector3(i * 0.3f, 1 + i, i * 0.2f), Vector3.One)).ToArray();
            var walker = f.Controller("walker", new Vector3(-3, 0.03f, 0));
            for (var step = 0; step < 150; step++)
            {
                walker.Move(new Vector3(0.03f, -0.08f, 0.01f));
                f.World.Step(0.02f);
            }
            return [.. bodies.Select(b => b.Position), walker.Position];
        }

        // No tolerance: the arrays must match to the last bit.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Drag_slows_a_body_by_the_per_second_rate()
    {
        _f.World.Gravity = Vector3.Zero;
        var body = _f.Body("puck", Vector3.Zero, Vector3.One);
        body.Drag = 5f;
        body.Velocity = new Vector3(1, 0, 0);
        _f.Steps(10);
        // Drag divides the speed by 1 + 5 × 0.02 = 1.1 in each step, leaving about 0.386 after
        // ten. A true exponential decay would give 0.368 and fail at three decimals.
        Assert.Equal(MathF.Pow(1f / 1.1f, 10), body.Velocity.X, 3);
    }

    [Fact]
    public void Move_rotation_turns_the_body_on_the_next_step_and_interpolation_blends_the_last_two()
    {
        _f.World.Gravity = Vector3.Zero;
        var body = _f.Body("cart", Vector3.Zero, Vector3.One);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        body.MoveRotation(quarter);
        Assert.Equal(Quaternion.Identity, body.Rotation);
        _f.World.Step(0.02f);
        Assert.True(Quaternion.Dot(quarter, body.Rotation) > 0.9999f);

        body.Velocity = new Vector3(1, 0, 0);
        _f.World.Step(0.02f);
        // The last two poses are at x = 0 and x = 0.02, so halfway is 0.01. Both already have the
        // quarter turn, so blending must leave the rotation alone.
        var (position, rotation) = body.InterpolatedPose(0.5f);
        Assert.Equal(0.01f, position.X, 4);
        Assert.True(Quaternion.Dot(quarter, rotation) > 0.9999f);
    }

    [Fact]
    public void Continuous_collision_keeps_a_fast_small_body_from_passing_a_thin_wall()
    {
        _f.World.Gravity = Vector3.Zero;
        _f.Box("wall", new Vector3(5, 0, 0), new Vector3(0.05f, 4, 4));
        var bullet = _f.Body("bullet", Vector3.Zero, new Vector3(0.1f));
        // The ghost is the control: same size, speed and wall, without continuous collision.
        var ghost = _f.Body("ghost", new Vector3(0, 0, 1), new Vector3(0.1f));
        bullet.ContinuousCollision = true;
        // 150 m/s is 3 m in a 0.02 s step, from x = 3 to x = 6, so end-of-step poses never overlap
        // the 5 cm wall at x = 5.
        bullet.Velocity = ghost.Velocity = new Vector3(150, 0, 0);
        _f.Steps(10);
        Assert.True(bullet.Position.X < 5f, $"passed to {bullet.Position}");
        Assert.True(ghost.Position.X > 5f, "the test needs a speed that tunnels without continuous collision");
    }
}
