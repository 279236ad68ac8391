/*
 * Builds the character that the animation tests play on, and gives them helpers for making
 * rotations and clips and measuring angles. The Bones table is the one source for both the
 * skeleton's names and the scene objects Create makes, so the two stay in step.
 */
using System.Numerics;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Animation;

/// <summary>A stick humanoid: hips 1 m up, upper arms 0.3 m and forearms 0.25 m long, every bone at rest unturned.</summary>
internal static class TestRig
{
    /// <summary>
    /// Bones must remain a computed property for this to work: static fields are initialised in
    /// textual order, so a field declared below would still be null here.
    /// </summary>
    public static readonly Skeleton Humanoid = new(
        [.. Bones.Select(b => b.Name)],
        Bones.ToDictionary(b => b.Bone, b => b.Name));

    /// <summary>
    /// Offsets are relative to the parent. A parent must come before its children, because Create
    /// looks it up among the bones already made and a missing key throws.
    /// </summary>
    private static (HumanBone Bone, string Name, string? Parent, Vector3 Offset)[] Bones =>
    [
        (HumanBone.Hips, "Hips", null, new Vector3(0, 1, 0)),
        (HumanBone.Spine, "Spine", "Hips", new Vector3(0, 0.2f, 0)),
        (HumanBone.Head, "Head", "Spine", new Vector3(0, 0.4f, 0)),
        (HumanBone.LeftUpperArm, "UpperArm.L", "Spine", new Vector3(-0.2f, 0.35f, 0)),
        (HumanBone.LeftLowerArm, "LowerArm.L", "UpperArm.L", new Vector3(0, -0.3f, 0)),
        (HumanBone.LeftHand, "Hand.L", "LowerArm.L", new Vector3(0, -0.25f, 0)),
        (HumanBone.RightUpperArm, "UpperArm.R", "Spine", new Vector3(0.2f, 0.35f, 0)),
        (HumanBone.RightLowerArm, "LowerArm.R", "UpperArm.R", new Vector3(0, -0.3f, 0)),
        (HumanBone.RightHand, "Hand.R", "LowerArm.R", new Vector3(0, -0.25f, 0)),
        (HumanBone.LeftUpperLeg, "UpperLeg.L", "Hips", new Vector3(-0.1f, 0, 0)),
        (HumanBone.LeftLowerLeg, "LowerLeg.L", "UpperLeg.L", new Vector3(0, -0.45f, 0)),
        (HumanBone.LeftFoot, "Foot.L", "LowerLeg.L", new Vector3(0, -0.45f, 0)),
        (HumanBone.RightUpperLeg, "UpperLeg.R", "Hips", new Vector3(0.1f, 0, 0)),
        (HumanBone.RightLowerLeg, "LowerLeg.R", "UpperLeg.R", new Vector3(0, -0.45f, 0)),
        (HumanBone.RightFoot, "Foot.R", "LowerLeg.R", new Vector3(0, -0.45f, 0)),
    ];

    /// <summary>Builds the bones under a new object and adds an animator playing <paramref name="controller"/>.</summary>
    public static Animator Create(Scene scene, AnimatorController? controller, Skeleton? skeleton = null)
    {
        // The animator sits on this object, above the hips, so root motion can move the whole
        // character.
        var root = scene.CreateObject("Character");
        var made = new Dictionary<string, SceneObject>();
        foreach (var (_, name, parent, offset) in Bones)
        {
            var bone = scene.CreateObject(name, parent is null ? root : made[parent]);
            bone.Transform.LocalPosition = offset;
            made[name] = bone;
        }
        // A custom skeleton changes what the animator knows, not which bone objects exist.
        return root.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.Skeleton = skeleton ?? Humanoid;
        });
    }

    /// <summary>A clip holding <paramref name="bone"/> at one rotation.</summary>
    public static AnimationClip Hold(string bone, Quaternion rotation, string name = "Hold") =>
        new(name, 1, true, [new BoneCurve(bone, [0f], [rotation])]);

    /// <summary>
    /// A negative angle swings a hanging arm forward: -90° turns straight down into +Z.
    /// </summary>
    public static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    /// <summary>The angle between two rotations, in degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0, 1)) * 180 / MathF.PI;
}
