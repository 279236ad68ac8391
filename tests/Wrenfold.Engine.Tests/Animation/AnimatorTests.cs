/*
 * Checks the animator by playing small hand-made clips on the stick rig and comparing bone angles
 * with values worked out by hand. A typical test builds states from Pose or Hold clips, wraps them
 * with Controller, lets TestRig.Create put the character in the host's scene, sets parameters,
 * steps frames and reads bone transforms. Expected angles depend on the exact number and length of
 * frames stepped, so changing either means working them out again.
 */
using System.Numerics;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;
using static Wrenfold.Engine.Tests.Animation.TestRig;

namespace Wrenfold.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Parameters are set through hashes here, while states and conditions name them by string;
    /// both must match the names declared in Controller.
    /// </summary>
    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int Raised = Animator.StringToHash("Raised");
    private static readonly int Mode = Animator.StringToHash("Mode");

    private readonly TestHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts with its
    /// own host and empty scene.
    /// </summary>
    public AnimatorTests() => _host.LoadEmpty();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_damped_float_follows_the_critically_damped_curve_without_overshoot()
    {
        var animator = Create(_host.Scene, Controller(new AnimatorState("Idle")));
        const float dt = 1f / 120, damp = 0.12f;
        var previous = 0f;
        for (var frame = 1; frame <= 120; frame++)
        {
            animator.SetFloat(Speed, 2.6f, damp, dt);
            var value = animator.GetFloat(Speed);
            // The lower bound is the previous value and the upper one the target, so this catches
            // both a step backwards and an overshoot.
            Assert.InRange(value, previous, 2.6f);
            previous = value;
            // The spring x(t) = 1 − (1 + ωt)·e^(−ωt) with ω = 2 / damp time.
            var omega = 2 / damp;
            var t = frame * dt;
            Assert.Equal(2.6f * (1 - ((1 + (omega * t)) * MathF.Exp(-omega * t))), value, 0.03f);
        }
        // After 120 frames t is 1 s and ωt about 16.7, which leaves roughly a millionth of the
        // distance to go.
        Assert.Equal(2.6f, animator.GetFloat(Speed), 0.001f);
    }

    [Fact]
    public void Parameters_keep_their_kind_and_unknown_ones_are_ignored()
    {
        var animator = Create(_host.Scene, Controller(new AnimatorState("Idle")));
        animator.SetBool(Raised, true);
        animator.SetInteger(Mode, 3);
        animator.SetFloat(Animator.StringToHash("Missing"), 5);
        Assert.True(animator.GetBool(Raised));
        Assert.Equal(3, animator.GetInteger(Mode));
        // Controller declares no such parameter, so the write above leaves no trace and the read
        // gives 0.
        Assert.Equal(0, animator.GetFloat(Animator.StringToHash("Missing")));
        Assert.Equal(Animator.StringToHash("Speed"), Speed);
    }

    [Fact]
    public void A_layer_overrides_only_its_masked_bones_by_its_weight()
    {
        var baseState = new AnimatorState("Base", [new(Pose(("UpperArm.R", AboutX(-40)), ("Spine", AboutX(10))), 0)]);
        // The mask names the right upper arm alone, so the spine must keep the base layer's 10°
        // whatever this layer's weight.
        var overlay = new AnimatorLayer("Overlay", [new AnimatorState("Raise", [new(Hold("UpperArm.R", AboutX(-120)), 0)])],
            defaultWeight: 0, mask: ["UpperArm.R"]);
        var animator = Create(_host.Scene, Controller([new AnimatorLayer("Base", [baseState]), overlay]));
        var layer = animator.GetLayerIndex("Overlay");
        var arm = animator.GetBoneTransform(HumanBone.RightUpperArm)!;
        var spine = animator.GetBoneTransform(HumanBone.Spine)!;

        Assert.Equal(1, layer);
        Assert.Equal(-1, animator.GetLayerIndex("Activities"));
        animator.SetLayerWeight(layer, 0.5f);
        // The base layer's weight is expected to stay 1, so this call must have no effect.
        animator.SetLayerWeight(0, 0.2f);
        _host.Frame();

        Assert.Equal(1, animator.GetLayerWeight(0));
        // Halfway from the base's -40° to the overlay's -120° is -80°.
        Assert.Equal(0, AngleBetween(arm.LocalRotation, AboutX(-80)), 0.05f);
        Assert.Equal(0, AngleBetween(spine.LocalRotation, AboutX(10)), 0.05f);
        // A weight above 1 is clamped to 1, which gives the overlay's full -120°.
        animator.SetLayerWeight(layer, 7);
        _host.Frame();
        Assert.Equal(1, animator.GetLayerWeight(layer));
        Assert.Equal(0, AngleBetween(arm.LocalRotation, AboutX(-120)), 0.05f);
    }

    [Fact]
    public void A_transition_crossfades_over_its_duration_and_back()
    {
        var down = new AnimatorState("Down", [new(Hold("UpperArm.R", Quaternion.Identity), 0)]);
        var up = new AnimatorState("Up", [new(Hold("UpperArm.R", AboutX(-90)), 0)]);
        down.AddTransition(up, 0.2f, new AnimatorCondition("Raised", AnimatorConditionMode.If));
        up.AddTransition(down, 0.2f, new AnimatorCondition("Raised", AnimatorConditionMode.IfNot));
        var animator = Create(_host.Scene, Controller(down, up));
        var arm = animator.GetBoneTransform(HumanBone.RightUpperArm)!;
        // At 0.05 s a frame, the 0.2 s transitions take four frames.
        _host.FrameTime = 0.05f;

        // Lets the controller settle in its first state before the parameter changes.
        _host.Frame();
        Assert.Same(down, animator.GetCurrentState(0));
        animator.SetBool(Raised, true);
        _host.Frames(2);
        Assert.True(animator.IsInTransition(0));
        // The destination already counts as the current state while the crossfade is still
        // running.
        Assert.Same(up, animator.GetCurrentState(0));
        // Two frames are 0.1 s of 0.2 s, so the arm is half of the way to 90°.
        Assert.Equal(45, AngleBetween(arm.LocalRotation, Quaternion.Identity), 0.1f);
        _host.Frames(2);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0, AngleBetween(arm.LocalRotation, AboutX(-90)), 0.05f);

        animator.SetBool(Raised, false);
        _host.Frame();
        // The frame that starts a transition also advances it: 0.05 s of 0.2 s takes a quarter off
        // 90°, leaving 67.5°.
        Assert.Equal(67.5f, AngleBetween(arm.LocalRotation, Quaternion.Identity), 0.1f);
    }

    [Fact]
    public void Clips_blend_along_a_float_parameter_and_loop_or_hold_their_end()
    {
        var swing = new AnimationClip("Swing", 1, true, [new BoneCurve("UpperArm.R", [0f, 0.5f, 1f], [Quaternion.Identity, AboutX(-60), Quaternion.Identity])]);
        var once = new AnimationClip("Once", 1, false, [new BoneCurve("UpperArm.L", [0f, 1f], [Quaternion.Identity, AboutX(-80)])]);
        // Speed blends from a still arm at threshold 0 to the full swing at 2.
        var moving = new AnimatorState("Move", [new(Hold("UpperArm.R", Quaternion.Identity), 0), new(swing, 2)], "Speed");
        var layers = new[]
        {
            new AnimatorLayer("Base", [moving]),
            new AnimatorLayer("Once", [new AnimatorState("Once", [new(once, 0)])], mask: ["UpperArm.L"]),
        };
        var animator = Create(_host.Scene, Controller(layers));
        var right = animator.GetBoneTransform(HumanBone.RightUpperArm)!;
        var left = animator.GetBoneTransform(HumanBone.LeftUpperArm)!;

        animator.SetFloat(Speed, 1);
        _host.Frames(5, 0.1f);
        // At 0.5 s the swing peaks at 60°, and Speed 1 lies midway between the thresholds, so half
        // of it shows.
        Assert.Equal(30, AngleBetween(right.LocalRotation, Quaternion.Identity), 0.1f);
        animator.SetFloat(Speed, 9);
        _host.Frames(10, 0.1f);
        // Speed 9 is held to the last threshold and does not quicken the clip. The time is now 1.5
        // s, which loops to 0.5 s, the peak again.
        Assert.Equal(60, AngleBetween(right.LocalRotation, Quaternion.Identity), 0.1f);
        // The clip that does not loop ended at 1 s and keeps its last key.
        Assert.Equal(80, AngleBetween(left.LocalRotation, Quaternion.Identity), 0.1f);
    }

    [Theory]
    [InlineData(1f, 15f)]
    [InlineData(2f, 30f)]
    [InlineData(4f, 40f)]
    public void Outside_its_thresholds_a_scaled_state_plays_in_proportion_to_the_parameter(float speed, float degrees)
    {
        // The arm turns 120° in 2 s, so at normal pace it covers 60° a second and stands at 30°
        // after the 0.5 s played here.
        var swing = new AnimationClip("Swing", 4, true, [new BoneCurve("UpperArm.R", [0f, 2f, 4f], [Quaternion.Identity, AboutX(-120), Quaternion.Identity])]);
        // Both thresholds use the same clip, so blending cannot alter the angle and only the pace
        // shows. Below 2 the pace is speed / 2, so 1 gives 0.5 and 15°; above 3 it is speed / 3,
        // so 4 gives 4/3 and 40°.
        var walk = new AnimatorState("Walk", [new(swing, 2), new(swing, 3)], "Speed", scaleOutsideThresholds: true);
        var animator = Create(_host.Scene, Controller(walk));
        animator.SetFloat(Speed, speed);

        _host.Frames(5, 0.1f);

        Assert.Equal(degrees, AngleBetween(animator.GetBoneTransform(HumanBone.RightUpperArm)!.LocalRotation, Quaternion.Identity), 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Root_motion_moves_the_object_only_when_switched_on(bool applyRootMotion)
    {
        // The hips move 1 m along Z in each one-second loop.
        var march = new AnimationClip("March", 1, true,
            [new BoneCurve("Hips", [0f, 1f], [Quaternion.Identity, Quaternion.Identity], [new Vector3(0, 1, 0), new Vector3(0, 1, 1)])]);
        var animator = Create(_host.Scene, Controller(new AnimatorState("March", [new(march, 0)])));
        animator.ApplyRootMotion = applyRootMotion;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;

        // 1.5 s crosses the loop's seam, so the distance must add up over the wrap and not jump
        // back.
        _host.Frames(15, 0.1f);

        var travelled = animator.Transform.Position.Z;
        Assert.Equal(applyRootMotion ? 1.5f : 0, travelled, 0.001f);
        // With root motion the object carries the travel and the hips stay at Z 0; without it the
        // hips show the looped clip position, 0.5 m.
        Assert.Equal(applyRootMotion ? 0 : 0.5f, hips.LocalPosition.Z, 0.001f);
    }

    [Fact]
    public void A_rig_without_the_human_bones_is_not_humanoid_but_still_animates()
    {
        // No human bone map is given. Create still builds all the bone objects, so the null below
        // comes from the skeleton and not from a missing hand.
        var partial = new Skeleton(["Hips", "Spine"]);
        var animator = Create(_host.Scene, Controller(new AnimatorState("Bend", [new(Hold("Spine", AboutX(20)), 0)])), partial);
        _host.Frame();
        Assert.False(animator.IsHuman);
        Assert.Null(animator.GetBoneTransform(HumanBone.RightHand));
        Assert.Equal(20, AngleBetween(animator.SceneObject.FindChild("Spine")!.Transform.LocalRotation, Quaternion.Identity), 0.05f);
    }

    [Fact]
    public void Evaluating_frames_allocates_nothing()
    {
        var idle = new AnimatorState("Idle", [new(Pose(("Spine", AboutX(3)), ("Head", AboutX(-2))), 0), new(Pose(("UpperLeg.L", AboutX(-30)), ("UpperLeg.R", AboutX(30))), 2.6f)], "Speed");
        var carry = new AnimatorState("Carry", [new(Pose(("UpperArm.L", AboutX(-60)), ("UpperArm.R", AboutX(-60))), 0)]);
        idle.AddTransition(carry, 0.2f, new AnimatorCondition("Raised", AnimatorConditionMode.If));
        carry.AddTransition(idle, 0.2f, new AnimatorCondition("Raised", AnimatorConditionMode.IfNot));
        var empty = new AnimatorState("Empty");
        var swing = new AnimatorState("Swing", [new(Hold("UpperArm.R", AboutX(-100)), 0)]);
        empty.AddTransition(swing, 0.1f, new AnimatorCondition("Mode", AnimatorConditionMode.Equals, 1));
        swing.AddTransition(empty, 0.1f, new AnimatorCondition("Mode", AnimatorConditionMode.NotEqual, 1));
        var animator = Create(_host.Scene, Controller(
            [new AnimatorLayer("Base", [idle, carry], ikPass: true),
             new AnimatorLayer("Activities", [empty, swing], 0, ["Spine", "UpperArm.R", "LowerArm.R"], ikPass: true)]));
        animator.SceneObject.AddComponent<Reacher>();

        // The switches have periods of 100, 90, 70 and 70 frames, so they drift against each other
        // and cover many mixes of blending, crossfades and layer weights. Each half period
        // outlasts its transition: 45 frames against 12 for Raised, 35 against 6 for Mode.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                animator.SetFloat(Speed, i % 100 < 50 ? 2.6f : 0, 0.12f, 1f / 60);
                animator.SetBool(Raised, i % 90 < 45);
                animator.SetInteger(Mode, i % 70 < 35 ? 1 : 0);
                animator.SetLayerWeight(1, (i % 70) / 70f);
                // Evaluates the animator directly, which keeps the host's own frame work out of
                // the measurement.
                animator.Evaluate(1f / 60);
            }
        }

        Assert.Equal(0, SteadyAllocation.Bytes(() => Run(2000)));
    }

    /// <summary>
    /// A single key at time 0 gives the same rotation at any clip time, so the pose does not depend
    /// on the frame count.
    /// </summary>
    private static AnimationClip Pose(params (string Bone, Quaternion Rotation)[] bones) =>
        new("Pose", 1, true, [.. bones.Select(b => new BoneCurve(b.Bone, [0f], [b.Rotation]))]);

    /// <summary>
    /// Puts the states in one unmasked layer; the first listed is the one the tests expect to start
    /// in.
    /// </summary>
    private static AnimatorController Controller(params AnimatorState[] states) => Controller([new AnimatorLayer("Base", states)]);

    private static AnimatorController Controller(AnimatorLayer[] layers) => new("Test",
    [
        new AnimatorParameter("Speed", AnimatorParameterType.Float),
        new AnimatorParameter("Raised", AnimatorParameterType.Bool),
        new AnimatorParameter("Mode", AnimatorParameterType.Int),
    ], layers);

    /// <summary>Reaches both hands forward in every pass.</summary>
    private sealed class Reacher : Component, IAnimatorIKHandler
    {
        /// <summary>
        /// Each target lies about 0.47 m from the resting shoulder at height 1.55 m, within the
        /// arm's 0.55 m, so the elbow has to bend.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetIKPositionWeight(AvatarGoal.LeftHand, 0.85f);
            animator.SetIKPosition(AvatarGoal.LeftHand, Transform.Position + new Vector3(-0.2f, 1.3f, 0.4f));
            animator.SetIKPositionWeight(AvatarGoal.RightHand, 0.85f);
            animator.SetIKPosition(AvatarGoal.RightHand, Transform.Position + new Vector3(0.2f, 1.3f, 0.4f));
        }
    }
}
