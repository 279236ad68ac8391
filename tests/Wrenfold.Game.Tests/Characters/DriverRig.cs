/*
 * Builds the small scene in which the animation driver is tested and advances it frame by frame.
 * The constructor makes the root with its controller, constraint and anchor, then the model's
 * bones, then the animator and the driver, and runs one frame. Tests afterwards change Constraint
 * or call Driver, advance with Walk or Host, and read the results from Animator. Disposing the rig
 * disposes the host it created.
 */
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Core;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Game.Tests.Characters;

/// <summary>
/// A character root with a controller, a scripted movement filter and a carry anchor, and under it a stick model
/// whose animator reads "Speed", "Carrying" and "Activity", with the driver holding an axe and a hammer.
/// </summary>
internal sealed class DriverRig : IDisposable
{
    /// <summary>
    /// The names hashed here must match the parameters declared in Controller, or the tests would
    /// read something the driver never writes.
    /// </summary>
    public static readonly int Speed = Animator.StringToHash("Speed");
    public static readonly int Carrying = Animator.StringToHash("Carrying");
    public static readonly int Activity = Animator.StringToHash("Activity");

    /// <summary>
    /// Order matters: a parent has to stand before its children, because the constructor looks it
    /// up among the bones already made. Offsets are relative to the parent, so the right hand hangs
    /// at 0.9 + 0.1 + 0.4 - 0.3 - 0.28 = 0.82 m, with the arm straight down.
    /// </summary>
    private static readonly (HumanBone Bone, string Name, string? Parent, Vector3 Offset)[] Bones =
    [
        (HumanBone.Hips, "Hips", null, new Vector3(0, 0.9f, 0)),
        (HumanBone.Spine, "Spine", "Hips", new Vector3(0, 0.1f, 0)),
        (HumanBone.Head, "Head", "Spine", new Vector3(0, 0.45f, 0)),
        (HumanBone.LeftUpperArm, "UpperArm.L", "Spine", new Vector3(-0.22f, 0.4f, 0)),
        (HumanBone.LeftLowerArm, "LowerArm.L", "UpperArm.L", new Vector3(0, -0.3f, 0)),
        (HumanBone.LeftHand, "Hand.L", "LowerArm.L", new Vector3(0, -0.28f, 0)),
        (HumanBone.RightUpperArm, "UpperArm.R", "Spine", new Vector3(0.22f, 0.4f, 0)),
        (HumanBone.RightLowerArm, "LowerArm.R", "UpperArm.R", new Vector3(0, -0.3f, 0)),
        (HumanBone.RightHand, "Hand.R", "LowerArm.R", new Vector3(0, -0.28f, 0)),
        (HumanBone.LeftUpperLeg, "UpperLeg.L", "Hips", new Vector3(-0.1f, 0, 0)),
        (HumanBone.LeftLowerLeg, "LowerLeg.L", "UpperLeg.L", new Vector3(0, -0.42f, 0)),
        (HumanBone.LeftFoot, "Foot.L", "LowerLeg.L", new Vector3(0, -0.42f, 0)),
        (HumanBone.RightUpperLeg, "UpperLeg.R", "Hips", new Vector3(0.1f, 0, 0)),
        (HumanBone.RightLowerLeg, "LowerLeg.R", "UpperLeg.R", new Vector3(0, -0.42f, 0)),
        (HumanBone.RightFoot, "Foot.R", "LowerLeg.R", new Vector3(0, -0.42f, 0)),
    ];

    public DriverRig(bool humanoid = true, bool activitiesLayer = true)
    {
        Host = new TestHost();
        var scene = Host.LoadEmpty();
        Root = scene.CreateObject("Personnage");
        Root.AddComponent<CharacterController>();
        Constraint = Root.AddComponent<ScriptedConstraint>();
        // The anchor takes its name from the driver's own constant and isn't passed to the driver,
        // so a rename there carries over to the rig.
        Anchor = scene.CreateObject(CharacterAnimationDriver.CarryAnchorName, Root).Transform;
        Anchor.LocalPosition = new Vector3(0, 1.0f, 0.5f);

        var model = scene.CreateObject("Modèle", Root);
        var made = new Dictionary<string, SceneObject>();
        foreach (var (_, name, parent, offset) in Bones)
        {
            // A bone without a parent hangs from the model itself, as the hips do.
            var bone = scene.CreateObject(name, parent is null ? model : made[parent]);
            bone.Transform.LocalPosition = offset;
            made[name] = bone;
        }
        // Both skeletons list the same bone names. What makes one humanoid is the extra map from
        // human bones to those names.
        var skeleton = humanoid
            ? new Skeleton([.. Bones.Select(b => b.Name)], Bones.ToDictionary(b => b.Bone, b => b.Name))
            : new Skeleton([.. Bones.Select(b => b.Name)]);
        Animator = model.AddComponent<Animator>(a =>
        {
            a.Controller = Controller(activitiesLayer);
            a.Skeleton = skeleton;
        });
        Driver = model.AddComponent<CharacterAnimationDriver>(d =>
        {
            d.harvestToolPrefab = new Template("Hache");
            d.buildToolPrefab = new Template("Marteau");
        });
        // Start-up is finished before a test takes over. No activity or carrying has been asked
        // for yet, so fades counted by the tests begin at zero.
        Host.Frame();
    }

    public TestHost Host { get; }

    public SceneObject Root { get; }

    public ScriptedConstraint Constraint { get; }

    public Transform Anchor { get; }

    public Animator Animator { get; }

    public CharacterAnimationDriver Driver { get; }

    /// <summary>
    /// Meant for the humanoid rig, whose skeleton has the bone map; the result is taken to be
    /// non-null.
    /// </summary>
    public Transform Bone(HumanBone bone) => Animator.GetBoneTransform(bone)!;

    /// <summary>Runs frames of 1/60 s moving the root by <paramref name="velocity"/> (m/s) each.</summary>
    public void Walk(Vector3 velocity, int frames)
    {
        // The root moves before the frame runs, so the driver sees each step in the frame it
        // belongs to. The position is set directly, without going through the controller, so
        // nothing in the scene can hold it back.
        for (var i = 0; i < frames; i++)
        {
            Root.Transform.Position += velocity * Host.FrameTime;
            Host.Frame();
        }
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The base layer comes first, which leaves index 1 for the activities layer. Both have the IK
    /// pass on, so hand goals also work when the base layer is alone. The activities layer lists
    /// the spine and arms by the names used in Bones and leaves out hips, head and legs. The
    /// Activity parameter is declared either way, so a test can tell that the driver didn't set it.
    /// </summary>
    private static AnimatorController Controller(bool activitiesLayer)
    {
        var idle = new AnimatorState("Idle");
        List<AnimatorLayer> layers = [new AnimatorLayer("Base", [idle], ikPass: true)];
        if (activitiesLayer)
            layers.Add(new AnimatorLayer(CharacterAnimationDriver.ActivitiesLayer, [new AnimatorState("Empty")], 0,
                ["Spine", "UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R"], ikPass: true));
        return new AnimatorController("Personnage",
        [
            new AnimatorParameter("Speed", AnimatorParameterType.Float),
            new AnimatorParameter("Carrying", AnimatorParameterType.Bool),
            new AnimatorParameter("Activity", AnimatorParameterType.Int),
        ], layers);
    }

    /// <summary>A movement filter whose pose and activity the test sets.</summary>
    internal sealed class ScriptedConstraint : LocomotionConstraint
    {
        /// <summary>
        /// Plain fields that a test may change between frames; the overrides below return their
        /// current values.
        /// </summary>
        public bool Carry;
        public CharacterActivity Doing;

        /// <summary>
        /// A scale of 1 with running allowed puts no limit on movement, leaving pose and activity
        /// as the things under test.
        /// </summary>
        public override float SpeedScale => 1;

        public override bool AllowsRunning => true;

        public override bool UsesCarryPose => Carry;

        public override CharacterActivity Activity => Doing;
    }
}
