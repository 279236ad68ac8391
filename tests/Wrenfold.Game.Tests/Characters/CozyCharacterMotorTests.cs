/*
 * Checks the character motor's speed, heading, falling and slope handling against figures derived
 * from its rates. A MotorFixture supplies the character, commands, movement reference and ground;
 * each test sets the input, runs frames or seconds, then reads the motor's velocities and the
 * character's position. Because velocity changes by a fixed amount each frame, the expected values
 * are frame counts times rate times frame length. The last tests cover frames without time and
 * motors that lack a reference or controller.
 */
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Game.Tests.Characters;

public sealed class CozyCharacterMotorTests
{
    /// <summary>
    /// The expected values rest on this length, so it has to match the step that Script.Frames
    /// takes by default.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Walking_eases_in_at_twelve_and_out_at_eighteen_metres_per_second_squared()
    {
        using var f = new MotorFixture();
        f.Commands.movement = new Vector2(0, 1);
        f.Script.Frames(12);
        // Each frame adds 12 / 60 = 0.2 m/s, so twelve give 2.4 and the thirteenth arrives at the
        // walking speed of 2.6.
        Assert.Equal(12 * Frame * 12, f.Speed, 3);
        f.Script.Frames(1);
        Assert.Equal(2.6f, f.Speed, 3);
        f.Script.Seconds(1);
        Assert.Equal(2.6f, f.Speed, 3);

        // Running doubles the top speed to 5.2 m/s; with the same acceleration, the second allowed
        // here is ample.
        f.Commands.run = true;
        f.Script.Seconds(1);
        Assert.Equal(5.2f, f.Speed, 3);
        Assert.Equal(0, f.Motor.HorizontalVelocity.X, 3);

        // From run speed a stop takes 5.2 / 18 ≈ 0.29 s: 17 frames leave 0.1 m/s, the 18th stops.
        f.Commands.movement = Vector2.Zero;
        f.Script.Frames(17);
        Assert.Equal(5.2f - (17 * Frame * 18), f.Speed, 3);
        f.Script.Frames(1);
        Assert.Equal(0, f.Speed);
        // The range for the resting place follows from the phases: 0.28 m speeding up, 2.6 m
        // walking, 0.85 m gaining run speed, 4.07 m running and 0.75 m stopping make about 8.55 m.
        var rest = f.Position;
        f.Script.Frames(10);
        Assert.Equal(rest.Z, f.Position.Z, 4);
        Assert.InRange(rest.Z, 8.4f, 8.7f);
    }

    [Fact]
    public void Input_is_taken_relative_to_the_reference_heading_and_the_character_moves_with_it()
    {
        using var f = new MotorFixture();
        // A camera turned a quarter to the right and looking down: forward input walks along +x.
        f.Reference.Transform.Rotation = Rotations.FromEuler(24, 90, 0);
        // An input of length 2 must not double the speed, so it is cut back to full walking pace.
        f.Commands.movement = new Vector2(0, 2);
        f.Script.Seconds(1);

        Assert.Equal(2.6f, f.Motor.HorizontalVelocity.X, 3);
        Assert.Equal(0, f.Motor.HorizontalVelocity.Z, 3);
        // 1 s at 2.6 m/s less the ramp's 2.6 × 0.217 / 2.
        Assert.Equal(2.6f - (2.6f * 2.6f / 12f / 2f), f.Position.X, 1);
        Assert.Equal(90, f.Heading, 1);
        Assert.Equal(0.03f, f.Position.Y, 2);
    }

    /// <summary>
    /// The scale is first held between 0 and 1, then applied to 2.6 or, if running is both held and
    /// allowed, to 5.2. So 0.5 gives 1.3 walking and 2.6 running, 1.5 counts as 1, and -2 stops the
    /// character.
    /// </summary>
    public static TheoryData<float, bool, bool, float> ConstraintCases => new()
    {
        // scale, allows running, run held, expected speed
        { 1, false, true, 2.6f },
        { 0.5f, false, true, 1.3f },
        { 0.5f, true, true, 2.6f },
        { 1.5f, true, true, 5.2f },
        { -2, true, false, 0 },
    };

    [Theory]
    [MemberData(nameof(ConstraintCases))]
    public void The_constraint_scales_the_speed_within_zero_to_one_and_may_forbid_running(float scale, bool allows,
        bool run, float expected)
    {
        using var f = new MotorFixture();
        var constraint = f.Character.AddComponent<FixedConstraint>(c =>
        {
            c.speedScale = scale;
            c.allowsRunning = allows;
        });
        f.Motor.ConfigureConstraint(constraint);
        f.Commands.movement = new Vector2(1, 0);
        f.Commands.run = run;
        f.Script.Seconds(1);
        Assert.Equal(expected, f.Speed, 3);
        // The character faces the intent even when held still.
        Assert.Equal(90, f.Heading, 1);
    }

    [Fact]
    public void The_filter_has_the_last_word_on_the_velocity()
    {
        using var f = new MotorFixture();
        var constraint = f.Character.AddComponent<SidewaysFilter>();
        f.Motor.ConfigureConstraint(constraint);
        f.Commands.movement = new Vector2(0, 1);
        f.Script.Seconds(1);
        // An exact match after one second: no acceleration limit or speed scale is applied to what
        // the filter returns.
        Assert.Equal(new Vector3(1, 0, 0), f.Motor.HorizontalVelocity);
        Assert.True(f.Position.X > 0.9f);
        Assert.Equal(0, f.Position.Z, 3);
        // The character slides along +x but keeps facing +z, because its heading follows the input
        // rather than the resulting velocity.
        Assert.Equal(0, f.Heading, 1);
    }

    [Fact]
    public void The_character_turns_at_540_degrees_a_second_towards_the_intent()
    {
        using var f = new MotorFixture();
        f.Commands.movement = new Vector2(0, -1);
        // The check uses the angle from the starting rotation because the character may turn
        // either way. At the full half turn both ways meet, so the heading can be read directly.
        f.Script.Frames(10);
        // 10 frames at 540 °/s is 90° of the half turn; the short way round either side.
        Assert.Equal(90, Rotations.Angle(Quaternion.Identity, f.Character.Transform.Rotation), 1);
        f.Script.Frames(10);
        Assert.Equal(180, f.Heading, 1);
    }

    [Fact]
    public void On_a_walkable_slope_the_character_follows_the_surface_pressed_down_at_four()
    {
        using var f = new MotorFixture();
        // A 20° ramp rising along +z, its surface passing through the origin.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20 * MathF.PI / 180);
        // The box is 1 m thick and its centre lies half a metre below the origin along the tilted
        // normal, which brings its top face through the origin. The same trick places the steep
        // face further down.
        f.Box("Rampe", Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), new Vector3(6, 1, 30), tilt);
        f.Commands.movement = new Vector2(0, 1);
        f.Script.Seconds(2);

        // On the ground the vertical velocity rests at -4 instead of building up, even while the
        // character climbs.
        Assert.Equal(-4, f.Motor.VerticalVelocity);
        var rise = MathF.Tan(20 * MathF.PI / 180) * f.Position.Z;
        // On the flat, two seconds would cover about 4.9 m, so this range allows some loss to the
        // slope but not a stall.
        Assert.InRange(f.Position.Z, 3.5f, 5);
        Assert.InRange(f.Position.Y - rise, 0, 0.15f);
    }

    [Fact]
    public void On_a_face_steeper_than_the_limit_uphill_input_does_not_climb_but_sideways_input_moves()
    {
        // Start just above a long 60° face rising along +z, high over the ground.
        using var f = new MotorFixture(new Vector3(0, 20.5f, 0));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60 * MathF.PI / 180);
        f.Box("Talus", new Vector3(0, 20, 0) + Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), new Vector3(8, 1, 40), tilt);
        // A few frames let the character drop onto the face before its position is taken as the
        // reference.
        f.Script.Frames(5);
        var before = f.Position;

        f.Commands.movement = new Vector2(0, 1);
        f.Script.Seconds(0.5f);
        // Only upward and forward movement is ruled out; slipping down the face passes.
        Assert.True(f.Position.Y <= before.Y + 0.01f, $"climbed from {before} to {f.Position}");
        Assert.True(f.Position.Z <= before.Z + 0.01f);

        var side = f.Position;
        f.Commands.movement = new Vector2(1, 0);
        f.Script.Seconds(0.5f);
        // Unhindered walking would cover about 1 m in half a second, so 0.4 m leaves room for drag
        // along the face.
        Assert.True(f.Position.X > side.X + 0.4f, $"moved from {side} to {f.Position}");
    }

    [Fact]
    public void Off_the_ground_the_character_falls_at_24_up_to_40_metres_per_second()
    {
        using var f = new MotorFixture(new Vector3(0, 80, 0));
        f.Script.Frames(10);
        // Falling starts from zero: ten frames at 24 m/s² give -4 m/s.
        Assert.Equal(-24 * 10 * Frame, f.Motor.VerticalVelocity, 3);
        // Two more seconds would bring -52 m/s without the limit. By then the character has
        // dropped about 53 of its 80 m, so it is still in the air.
        f.Script.Seconds(2);
        Assert.Equal(-40, f.Motor.VerticalVelocity);
        f.Script.Seconds(3);
        Assert.Equal(-4, f.Motor.VerticalVelocity);
        Assert.Equal(0.03f, f.Position.Y, 2);
    }

    [Fact]
    public void A_frame_without_time_changes_nothing()
    {
        using var f = new MotorFixture();
        f.Commands.movement = new Vector2(1, 1);
        // Five frames leave the character still speeding up and turning, so a step wrongly taken
        // would change velocity and rotation as well as position.
        f.Script.Frames(5);
        var (position, rotation, velocity) = (f.Position, f.Character.Transform.Rotation, f.Motor.HorizontalVelocity);
        f.Script.Frames(3, deltaTime: 0);
        Assert.Equal(position, f.Position);
        Assert.Equal(rotation, f.Character.Transform.Rotation);
        Assert.Equal(velocity, f.Motor.HorizontalVelocity);
    }

    [Fact]
    public void Missing_references_are_reported_once_and_the_motor_disables_itself()
    {
        using var f = new MotorFixture();
        var bare = f.Script.Scene.CreateObject("Sans caméra");
        // This object lacks a controller too, yet reports just the setup error, so the references
        // are checked before the controller. The second motor has its references and gets as far
        // as the controller error.
        var motor = bare.AddComponent<CozyCharacterMotor>(m => m.commands = f.Commands);
        var lonely = f.Script.Scene.CreateObject("Sans contrôleur").AddComponent<CozyCharacterMotor>(m =>
            m.Configure(f.Commands, f.Reference));
        f.Script.Frames(5);

        Assert.False(motor.Enabled);
        Assert.False(lonely.Enabled);
        Assert.Equal(
            [CozyCharacterMotor.SetupError, CozyCharacterMotor.ControllerError],
            f.Script.Errors.Select(e => e.Message));
        Assert.Equal("Wrenfold: motor requires commands and a movement reference.", CozyCharacterMotor.SetupError);
        Assert.All(f.Script.Errors, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    private sealed class SidewaysFilter : Core.LocomotionConstraint
    {
        public override float SpeedScale => 1;

        public override bool AllowsRunning => true;

        /// <summary>
        /// Ignores the velocity passed in, so the motor's own result can't be mistaken for the
        /// filter's.
        /// </summary>
        public override Vector3 FilterVelocity(Vector3 velocity) => Vector3.UnitX;
    }
}
