/*
 * Checks the assembled character model by running real animation frames and measuring where its
 * bones end up. Tests build a root through Character, or instantiate a template, then advance the
 * shared host and read positions from the animator. The root carries no motor, so a test that
 * wants movement shifts the transform itself or reports a speed to the driver. Poses need frames
 * to blend, so each measurement comes after a run of frames.
 */
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Content.Character;
using Wrenfold.Core;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Characters;

namespace Wrenfold.Game.Tests.Content;

public sealed class CharacterModelTests : IDisposable
{
    private readonly TestHost _host = new();

    public CharacterModelTests() => _host.LoadEmpty();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_model_stands_on_the_ground_with_a_humanoid_rig_and_its_tools_in_the_right_hand()
    {
        var root = Character(new Vector3(2, 0.5f, -3));
        // Nothing moves the root, so after this second the soles should still be at the 0.5 m it
        // was placed at.
        _host.Seconds(1);

        var animator = root.GetComponentInChildren<Animator>()!;
        var driver = root.GetComponentInChildren<CharacterAnimationDriver>()!;
        Assert.True(animator.IsHuman);
        Assert.False(animator.ApplyRootMotion);
        Assert.Equal(1, driver.ActivityLayerIndex);
        foreach (var foot in (ReadOnlySpan<HumanBone>)[HumanBone.LeftFoot, HumanBone.RightFoot])
            Assert.Equal(0.5f, SoleHeight(animator, foot), 0.01f);
        var hand = animator.GetBoneTransform(HumanBone.RightHand)!;
        Assert.Same(hand, driver.HarvestTool!.Transform.Parent);
        Assert.Same(hand, driver.BuildTool!.Transform.Parent);
        // About 1.75 m tall, a quarter of it head: small-hero proportions.
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        var headMesh = head.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The head bone's height plus the top of its mesh gives the crown; subtracting the root's
        // 0.5 m leaves the body height. The head's 0.44 m over 1.75 m is the quarter.
        Assert.Equal(1.75f, head.Position.Y + headMesh.BoundsMax.Y - 0.5f, 0.08f);
        Assert.Equal(0.44f, headMesh.BoundsMax.Y - headMesh.BoundsMin.Y, 0.05f);
    }

    /// <summary>
    /// Speeds in metres per second. The permitted slip scales with them: 0.06 × 2.6 = 0.156 m/s,
    /// 0.06 × 5.2 = 0.312 m/s and 0.06 × 1.5 = 0.09 m/s.
    /// </summary>
    [Theory]
    [InlineData(2.6f)]
    [InlineData(5.2f)]
    [InlineData(1.5f)]
    public void Walking_and_running_at_their_speeds_keep_the_planted_foot_still(float speed)
    {
        var root = Character(Vector3.Zero);
        var animator = root.GetComponentInChildren<Animator>()!;
        const float dt = 1f / 120;
        void Step()
        {
            // The driver is told no speed, so this displacement is what makes the model walk. It
            // comes before the frame, so the pose is evaluated at the new position.
            root.Transform.Position += new Vector3(0, 0, speed * dt);
            _host.Frame(dt);
        }
        // 180 steps of 1/120 s give 1.5 s to blend from standing into the gait, left out of the
        // measurement.
        for (var i = 0; i < 180; i++)
            Step();

        // Both totals add up the two feet over 240 steps, or 2 s, so planted can reach 4 s at most
        // and slip / planted is an average speed per planted foot.
        var slip = 0f;
        var planted = 0f;
        var previous = new Vector3[2];
        var wasPlanted = new bool[2];
        for (var i = 0; i < 240; i++)
        {
            Step();
            for (var side = 0; side < 2; side++)
            {
                var foot = animator.GetBoneTransform(side == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot)!;
                var down = SoleHeight(animator, side == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot) < 0.01f;
                // Counts a foot only when it was down in the previous step too, so the last
                // stretch of its swing before landing is not taken for slip.
                if (down && wasPlanted[side])
                {
                    // Only X and Z are compared, so a foot rising or sinking slightly within the 1
                    // cm threshold adds nothing.
                    slip += Vector2.Distance(new Vector2(foot.Position.X, foot.Position.Z), new Vector2(previous[side].X, previous[side].Z));
                    planted += dt;
                }
                previous[side] = foot.Position;
                wasPlanted[side] = down;
            }
        }
        // Keeps the ratio below meaningful: a model whose feet hardly touch the ground would have
        // no planted time to divide by.
        Assert.True(planted > 0.5f, $"a foot was planted for only {planted} s");
        // Walking past a planted foot at full speed would read as {speed} m/s of slip.
        Assert.True(slip / planted < 0.06f * speed, $"planted feet slipped at {slip / planted} m/s");
    }

    [Fact]
    public void Carrying_puts_the_hands_beside_the_load_and_felling_grips_the_axe_with_both()
    {
        var root = Character(Vector3.Zero);
        var filter = root.AddComponent<DriverRig.ScriptedConstraint>();
        // The driver is never handed this object; it is created under the root with the driver's
        // own name constant, before the first frame runs.
        var anchor = _host.Scene.CreateObject(CharacterAnimationDriver.CarryAnchorName, root).Transform;
        anchor.LocalPosition = new Vector3(0, 0.95f, 0.45f);
        _host.Frame();
        var animator = root.GetComponentInChildren<Animator>()!;
        var driver = root.GetComponentInChildren<CharacterAnimationDriver>()!;

        filter.Carry = true;
        _host.Seconds(0.5f);
        foreach (var (hand, side) in new[] { (HumanBone.LeftHand, -1f), (HumanBone.RightHand, 1f) })
        {
            // The root is not rotated, so world X is the character's sideways axis: the goals lie
            // 0.26 m to either side of the anchor, at its height and depth.
            var goal = anchor.Position + new Vector3(side * 0.26f, 0, 0);
            var distance = Vector3.Distance(goal, animator.GetBoneTransform(hand)!.Position);
            Assert.True(distance < 0.08f, $"{hand} {distance} m from the load");
        }

        // Carrying ends before harvesting starts, so the left hand is measured on the axe and not
        // on the load.
        filter.Carry = false;
        filter.Doing = CharacterActivity.Harvest;
        _host.Seconds(0.5f);
        var axe = driver.HarvestTool!.Transform;
        Assert.True(axe.SceneObject.ActiveInHierarchy);
        // The axe hangs from the right hand, so the left has to reach for it. The grip point is
        // 0.14 m along the axe's own up axis and so turns with the swing.
        var grip = Vector3.Distance(axe.Position + (axe.Up * 0.14f), animator.GetBoneTransform(HumanBone.LeftHand)!.Position);
        // A grip weight of 0.85 leaves a little of the gesture's own arm: close, not exact.
        Assert.True(grip < 0.1f, $"left hand {grip} m from the handle");
    }

    [Fact]
    public void Copies_of_a_template_built_with_it_animate_on_their_own_with_their_own_tools()
    {
        var template = new Template("Avatar");
        // Attached to the template before copying, so each copy must end up with references to its
        // own bones and tools.
        CharacterModel.Attach(template.Root, CharacterLook.Companion);
        var first = template.Instantiate(_host.Scene, Vector3.Zero, Quaternion.Identity);
        var second = template.Instantiate(_host.Scene, new Vector3(3, 0, 0), Quaternion.Identity);
        var firstDriver = first.GetComponentInChildren<CharacterAnimationDriver>()!;
        var secondDriver = second.GetComponentInChildren<CharacterAnimationDriver>()!;

        for (var i = 0; i < 60; i++)
        {
            // Both copies get their motion again before each frame, with opposite inputs: one runs
            // empty-handed, the other stands carrying.
            firstDriver.SetNetworkMotion(5.2f, carrying: false);
            secondDriver.SetNetworkMotion(0, carrying: true);
            _host.Frame();
        }

        // References still pointing into the template would give both copies the same tool.
        Assert.NotSame(firstDriver.HarvestTool, secondDriver.HarvestTool);
        Assert.True(firstDriver.HarvestTool!.Transform.IsChildOf(first.Transform));
        var firstAnimator = first.GetComponentInChildren<Animator>()!;
        var secondAnimator = second.GetComponentInChildren<Animator>()!;
        Assert.Equal(5.2f, firstAnimator.GetFloat(Animator.StringToHash("Speed")), 0.05f);
        Assert.True(secondAnimator.GetBool(Animator.StringToHash("Carrying")));
        // Equal leg rotations would mean that one pose drives both copies, since one runs while
        // the other stands.
        Assert.NotEqual(firstAnimator.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation,
            secondAnimator.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation);
    }

    private SceneObject Character(Vector3 position)
    {
        var root = _host.Scene.CreateObject("Personnage");
        root.Transform.Position = position;
        root.AddComponent<CharacterController>();
        CharacterModel.Attach(root);
        return root;
    }

    /// <summary>
    /// Gives a world height, not a distance to the ground: the two agree only where the ground is
    /// at y = 0, as in the walking test.
    /// </summary>
    private static float SoleHeight(Animator animator, HumanBone foot) =>
        animator.GetBoneTransform(foot)!.Position.Y - CharacterRig.AnkleHeight;
}
