/*
 * Checks the two-bone arm solver in two ways: directly through TwoBoneIK.Solve, and through a
 * whole engine frame in which an Animator runs its IK pass. The constructor builds a rig in an
 * empty scene and keeps the right arm's three bones, which the direct tests pose and then measure
 * in world space. The frame test adds HandsForward, whose callback gives the animator its hand
 * goals, so nothing there calls the solver by hand.
 */
using System.Numerics;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Animation;

public sealed class TwoBoneIKTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Animator _animator;
    private readonly Transform _shoulder, _elbow, _hand;

    public TwoBoneIKTests()
    {
        // The rig is built into _host.Scene, so the empty scene has to be loaded first.
        _host.LoadEmpty();
        _animator = TestRig.Create(_host.Scene, null);
        _shoulder = _animator.GetBoneTransform(HumanBone.RightUpperArm)!;
        _elbow = _animator.GetBoneTransform(HumanBone.RightLowerArm)!;
        _hand = _animator.GetBoneTransform(HumanBone.RightHand)!;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.35f, 1.25f, 0.3f)]
    [InlineData(0.1f, 1.5f, 0.4f)]
    [InlineData(0.4f, 1.1f, -0.1f)]
    public void A_reachable_goal_is_reached_within_a_millimetre_with_the_elbow_towards_the_hint(float x, float y, float z)
    {
        var goal = new Vector3(x, y, z);
        var hint = _shoulder.Position + new Vector3(0.5f, -1, -0.5f);
        // Read before solving, because the later check that the root bone stayed put needs the old
        // position.
        var shoulder = _shoulder.Position;

        TwoBoneIK.Solve(_shoulder, _elbow, _hand, goal, hint, 1);

        Assert.True(Vector3.Distance(goal, _hand.Position) < 0.001f, $"hand at {_hand.Position}, goal {goal}");
        Assert.Equal(shoulder, _shoulder.Position);
        // Bone lengths must survive the solve: 0.3 for the upper arm and 0.25 for the forearm, so
        // bones may only turn, never stretch.
        Assert.Equal(0.3f, Vector3.Distance(_shoulder.Position, _elbow.Position), 0.0001f);
        Assert.Equal(0.25f, Vector3.Distance(_elbow.Position, _hand.Position), 0.0001f);
        // The elbow lies on the hint's side of the shoulder–goal line.
        var line = Vector3.Normalize(goal - shoulder);
        // Subtracting the part that runs along the line leaves the offset at right angles to it. A
        // positive dot product of the two offsets means they point to the same side.
        var elbowSide = (_elbow.Position - shoulder) - (line * Vector3.Dot(_elbow.Position - shoulder, line));
        var hintSide = (hint - shoulder) - (line * Vector3.Dot(hint - shoulder, line));
        Assert.True(Vector3.Dot(elbowSide, hintSide) > 0);
    }

    [Fact]
    public void An_unreachable_goal_straightens_the_arm_along_the_line_to_it()
    {
        // The offset is sqrt(1 + 0.16 + 1.44), about 1.61 long, well beyond the arm's full reach
        // of 0.3 + 0.25 = 0.55.
        var goal = _shoulder.Position + new Vector3(1, 0.4f, 1.2f);
        var shoulder = _shoulder.Position;

        TwoBoneIK.Solve(_shoulder, _elbow, _hand, goal, shoulder + new Vector3(0, -1, 0), 1);

        var along = Vector3.Normalize(goal - shoulder);
        Assert.True(Vector3.Distance(shoulder + (along * 0.55f), _hand.Position) < 0.001f);
        Assert.True(Vector3.Distance(shoulder + (along * 0.3f), _elbow.Position) < 0.001f);
    }

    [Fact]
    public void A_partial_weight_goes_part_of_the_way_and_zero_keeps_the_pose()
    {
        var start = _hand.Position;
        var goal = start + new Vector3(0, 0.2f, 0.2f);
        var hint = _shoulder.Position + new Vector3(0.5f, -1, -0.5f);

        // Weight zero must leave the hand exactly at start, which also makes start the right base
        // for the half-weight solve below.
        TwoBoneIK.Solve(_shoulder, _elbow, _hand, goal, hint, 0);
        Assert.Equal(start, _hand.Position);

        TwoBoneIK.Solve(_shoulder, _elbow, _hand, goal, hint, 0.5f);
        Assert.True(Vector3.Distance(Vector3.Lerp(start, goal, 0.5f), _hand.Position) < 0.001f);
    }

    [Fact]
    public void The_animators_pass_pulls_both_hands_to_their_goals()
    {
        var state = new AnimatorState("Idle");
        // The goals are set in OnAnimatorIK, so the test depends on the layer having its IK pass
        // switched on.
        var controller = new AnimatorController("Test", [], [new AnimatorLayer("Base", [state], ikPass: true)]);
        _animator.Controller = controller;
        _animator.SceneObject.AddComponent<HandsForward>();

        _host.Frame();

        Assert.True(Vector3.Distance(HandsForward.Left, _animator.GetBoneTransform(HumanBone.LeftHand)!.Position) < 0.001f);
        Assert.True(Vector3.Distance(HandsForward.Right, _hand.Position) < 0.001f);
        // The elbows bend down and outwards, not up into the chest.
        Assert.True(_elbow.Position.Y < _shoulder.Position.Y);
        // The left hand's goal is at x = -0.15, so an elbow beyond -0.2 lies further out than the
        // hand.
        Assert.True(_animator.GetBoneTransform(HumanBone.LeftLowerArm)!.Position.X < -0.2f);
    }

    private sealed class HandsForward : Component, IAnimatorIKHandler
    {
        public static readonly Vector3 Left = new(-0.15f, 1.3f, 0.4f);
        public static readonly Vector3 Right = new(0.15f, 1.3f, 0.4f);

        /// <summary>
        /// Sets a position and a full weight for each hand, whatever the layer index.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetIKPosition(AvatarGoal.LeftHand, Left);
            animator.SetIKPositionWeight(AvatarGoal.LeftHand, 1);
            animator.SetIKPosition(AvatarGoal.RightHand, Right);
            animator.SetIKPositionWeight(AvatarGoal.RightHand, 1);
        }
    }
}
