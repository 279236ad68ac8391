/*
 * Checks what the animation driver writes to its animator: speed, carrying and activity
 * parameters, the activity layer's weight, tool visibility and hand goals. Each test builds its
 * own DriverRig, sets the scripted constraint or calls the driver, and advances the host in frames
 * of 1/60 s. Walk moves the root by hand, so the speed the driver reports comes from the change in
 * position. Fades are checked by counting frames, which ties the expected numbers to that frame
 * length.
 */
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Core;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Scenes;
using static Wrenfold.Game.Tests.Characters.DriverRig;

namespace Wrenfold.Game.Tests.Characters;

public sealed class CharacterAnimationDriverTests
{
    /// <summary>
    /// A velocity in metres per second; Walk turns it into about 0.043 m a frame.
    /// </summary>
    private static readonly Vector3 Forward = new(0, 0, 2.6f);

    [Fact]
    public void Walking_speed_is_measured_with_damping_and_stillness_or_jitter_reads_as_zero()
    {
        using var rig = new DriverRig();

        rig.Walk(Forward, 7);
        // About 0.12 s in, the damped spring has covered a little more than half the way.
        Assert.InRange(rig.Animator.GetFloat(Speed), 0.5f * 2.6f, 0.7f * 2.6f);
        rig.Walk(Forward, 60);
        Assert.Equal(2.6f, rig.Animator.GetFloat(Speed), 0.01f);

        rig.Walk(Vector3.Zero, 60);
        Assert.Equal(0, rig.Animator.GetFloat(Speed), 0.001f);
        // The root shakes sideways by 0.4 mm a frame and rises 0.3 m over the second. Neither may
        // read as walking, so height has to stay out of the measurement.
        for (var i = 0; i < 60; i++)
            rig.Walk(new Vector3(i % 2 == 0 ? 0.025f : -0.025f, 0.3f, 0), 1);
        Assert.Equal(0, rig.Animator.GetFloat(Speed), 0.001f);
    }

    [Fact]
    public void A_teleport_or_a_pause_never_spikes_the_speed()
    {
        using var rig = new DriverRig();
        rig.Walk(Forward, 60);
        var walking = rig.Animator.GetFloat(Speed);

        // Three metres in one frame would read as 180 m/s if it counted as walking.
        rig.Root.Transform.Position += new Vector3(3, 0, 0);
        rig.Host.Frame();
        Assert.True(rig.Animator.GetFloat(Speed) < walking);

        // Settling at zero first means that a later reading above zero can come only from the move
        // made while the driver was off.
        rig.Walk(Vector3.Zero, 60);
        rig.Driver.Enabled = false;
        // Counted over a single frame, this 0.9 m would be 54 m/s. The driver has to start
        // measuring afresh from where it is enabled.
        rig.Root.Transform.Position += new Vector3(0, 0, 0.9f);
        rig.Host.Frame();
        rig.Driver.Enabled = true;
        rig.Host.Frame();
        Assert.Equal(0, rig.Animator.GetFloat(Speed), 0.001f);
    }

    /// <summary>
    /// Sent speeds are held between 0 and 8, and NaN becomes 0, so a bad value can't reach the
    /// animator.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(12f, 8f)]
    [InlineData(3f, 3f)]
    [InlineData(float.NaN, 0f)]
    public void Network_motion_replaces_the_measured_speed_within_bounds(float sent, float expected)
    {
        using var rig = new DriverRig();
        rig.Constraint.Carry = true;
        // The root really walks at 2.6 m/s, a figure none of the cases expects, so a match shows
        // that the sent speed is used. Two seconds let the damping settle.
        for (var i = 0; i < 120; i++)
        {
            rig.Driver.SetNetworkMotion(sent, carrying: false);
            rig.Walk(Forward, 1);
        }
        Assert.Equal(expected, rig.Animator.GetFloat(Speed), 0.01f);
        // The constraint still asks for the carry pose; the state sent with the motion overrides
        // it.
        Assert.False(rig.Animator.GetBool(Carrying));
    }

    [Fact]
    public void Felling_shows_the_axe_fades_the_activity_layer_in_and_puts_the_left_hand_on_its_handle()
    {
        using var rig = new DriverRig();
        var layer = rig.Driver.ActivityLayerIndex;
        var axe = rig.Driver.HarvestTool!;
        var hammer = rig.Driver.BuildTool!;
        // The rig adds the activities layer after the base layer, hence index 1.
        Assert.Equal(1, layer);
        Assert.Same(rig.Bone(HumanBone.RightHand), axe.Transform.Parent);
        Assert.Equal(Vector3.Zero, axe.Transform.LocalPosition);
        Assert.Equal(0, AngleBetween(Rotations.FromEuler(0, 90, 90), axe.Transform.LocalRotation), 0.1f);
        // So the handle (the tool's up) leaves the fist along the hand's front.
        Assert.True(Vector3.Distance(rig.Bone(HumanBone.RightHand).Forward, axe.Transform.Up) < 1e-4f);
        Assert.False(axe.ActiveSelf);
        Assert.False(hammer.ActiveSelf);

        rig.Constraint.Doing = CharacterActivity.Harvest;
        rig.Host.Frame();
        Assert.True(axe.ActiveSelf);
        Assert.False(hammer.ActiveSelf);
        Assert.Equal((int)CharacterActivity.Harvest, rig.Animator.GetInteger(Activity));
        // The weight moves by 8 a second, so one frame gives 0.133. Seven more would reach 1.07,
        // which is capped at exactly 1.
        Assert.Equal(8f / 60, rig.Animator.GetLayerWeight(layer), 0.001f);
        rig.Host.Frames(7);
        Assert.Equal(1, rig.Animator.GetLayerWeight(layer));
        // The left hand's grip lies 0.14 m up the handle from the tool's origin, which sits in the
        // right hand. The right hand needs no goal because the tool follows it.
        var handle = axe.Transform.Position + (axe.Transform.Up * 0.14f);
        Assert.Equal(0.85f, rig.Animator.GetIKPositionWeight(AvatarGoal.LeftHand));
        Assert.True(Vector3.Distance(handle, rig.Animator.GetIKPosition(AvatarGoal.LeftHand)) < 1e-4f);
        Assert.Equal(0, rig.Animator.GetIKPositionWeight(AvatarGoal.RightHand));

        // The axe disappears in the same frame, while the layer takes its eight frames to fade
        // out.
        rig.Constraint.Doing = CharacterActivity.None;
        rig.Host.Frame();
        Assert.False(axe.ActiveSelf);
        Assert.Equal(1 - (8f / 60), rig.Animator.GetLayerWeight(layer), 0.001f);
        rig.Host.Frames(8);
        Assert.Equal(0, rig.Animator.GetLayerWeight(layer));

        rig.Constraint.Doing = CharacterActivity.Build;
        rig.Host.Frame();
        Assert.True(hammer.ActiveSelf);
        Assert.False(axe.ActiveSelf);
        // Disabling has to hide the tool straight away, as no frame runs before the assert.
        rig.Driver.Enabled = false;
        Assert.False(hammer.ActiveSelf);
    }

    [Fact]
    public void Picking_up_a_lot_grips_it_with_both_hands_within_a_seventh_of_a_second()
    {
        using var rig = new DriverRig();
        rig.Constraint.Carry = true;
        // Eight frames, 0.133 s, are still short of full weight; the ninth, at 0.15 s, lands
        // exactly on 0.85.
        rig.Host.Frames(8);
        Assert.True(rig.Driver.HandWeight < 0.85f);
        rig.Host.Frame();
        Assert.Equal(0.85f, rig.Driver.HandWeight);
        Assert.True(rig.Animator.GetBool(Carrying));

        // The grips lie 0.26 m to either side of the anchor along the root's right axis, so they
        // turn with the character.
        var right = rig.Root.Transform.Right;
        Assert.Equal(rig.Anchor.Position - (right * 0.26f), rig.Animator.GetIKPosition(AvatarGoal.LeftHand));
        Assert.Equal(rig.Anchor.Position + (right * 0.26f), rig.Animator.GetIKPosition(AvatarGoal.RightHand));
        Assert.Equal(0.85f, rig.Animator.GetIKPositionWeight(AvatarGoal.RightHand));
        // The hands are pulled 85 % of the way from where they hang to the load's sides.
        Assert.True(Vector3.Distance(rig.Bone(HumanBone.RightHand).Position, rig.Anchor.Position + (right * 0.26f)) < 0.1f);

        // Constraint.Carry is still true, so letting go here shows that the explicit state takes
        // precedence.
        rig.Driver.SetCarryState(false);
        rig.Host.Frames(9);
        Assert.Equal(0, rig.Driver.HandWeight);
        Assert.False(rig.Animator.GetBool(Carrying));
    }

    [Fact]
    public void A_rig_that_is_not_humanoid_gets_parameters_but_no_tools_or_hand_goals()
    {
        // This skeleton has the same bones but no map to human ones, so there is no known hand to
        // hold a tool or reach for a load.
        using var rig = new DriverRig(humanoid: false);
        rig.Constraint.Carry = true;
        rig.Constraint.Doing = CharacterActivity.Harvest;
        rig.Walk(Forward, 60);

        Assert.Null(rig.Driver.HarvestTool);
        Assert.Null(rig.Driver.BuildTool);
        Assert.Equal(0, rig.Driver.HandWeight);
        Assert.Equal(0, rig.Animator.GetIKPositionWeight(AvatarGoal.LeftHand));
        Assert.Equal(2.6f, rig.Animator.GetFloat(Speed), 0.01f);
        Assert.True(rig.Animator.GetBool(Carrying));
        Assert.Equal((int)CharacterActivity.Harvest, rig.Animator.GetInteger(Activity));
    }

    [Fact]
    public void Without_an_activities_layer_only_speed_and_carrying_are_set_and_the_hands_act_in_layer_zero()
    {
        using var rig = new DriverRig(activitiesLayer: false);
        rig.Constraint.Carry = true;
        rig.Constraint.Doing = CharacterActivity.Harvest;
        rig.Walk(Forward, 30);

        // The controller still declares the Activity parameter, so its 0 means the driver left it
        // alone. The axe and hand weight still respond, as they don't depend on that layer.
        Assert.Equal(-1, rig.Driver.ActivityLayerIndex);
        Assert.Equal(0, rig.Animator.GetInteger(Activity));
        Assert.True(rig.Animator.GetBool(Carrying));
        Assert.True(rig.Driver.HarvestTool!.ActiveSelf);
        Assert.Equal(0.85f, rig.Driver.HandWeight);
        Assert.Equal(0.85f, rig.Animator.GetIKPositionWeight(AvatarGoal.RightHand));
    }

    /// <summary>
    /// Angle in degrees between two unit quaternions. The absolute value is needed because q and -q
    /// are the same rotation, and the clamp keeps a dot product rounded above 1 from making Acos
    /// return NaN. A dot of 0.7071 gives 2 × 45 = 90°.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * 180 / MathF.PI;
}
