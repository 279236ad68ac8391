using System.Numerics;
using Wrenfold.Engine.Animation;

namespace Wrenfold.Content.Character;

/// <summary>
/// The character's bones: where each sits on its parent at rest (unturned, the character standing on its
/// origin and facing +z) and the limb lengths the clips are computed from.
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string UpperArmLeft = "UpperArm.L";
    public const string LowerArmLeft = "LowerArm.L";
    public const string HandLeft = "Hand.L";
    public const string UpperArmRight = "UpperArm.R";
    public const string LowerArmRight = "LowerArm.R";
    public const string HandRight = "Hand.R";
    public const string UpperLegLeft = "UpperLeg.L";
    public const string LowerLegLeft = "LowerLeg.L";
    public const string FootLeft = "Foot.L";
    public const string UpperLegRight = "UpperLeg.R";
    public const string LowerLegRight = "LowerLeg.R";
    public const string FootRight = "Foot.R";

    public const float HipsHeight = 0.86f;
    /// <summary>The hip joints sit this far below the hips bone.</summary>
    public const float HipDrop = 0.06f;
    public const float HipSpread = 0.1f;
    public const float ThighLength = 0.38f;
    public const float ShinLength = 0.35f;
    /// <summary>Height of the ankle above the sole.</summary>
    public const float AnkleHeight = 0.07f;
    public const float UpperArmLength = 0.27f;
    public const float ForearmLength = 0.25f;
    public const float ShoulderSpread = 0.24f;
    public const float ShoulderHeight = 0.38f;
    public const float NeckHeight = 0.44f;

    /// <summary>Every bone with its parent (null for the root) and its rest offset, parents first.</summary>
    public static readonly (string Name, string? Parent, Vector3 Offset, HumanBone Bone)[] Bones =
    [
        (Hips, null, new Vector3(0, HipsHeight, 0), HumanBone.Hips),
        (Spine, Hips, new Vector3(0, 0.06f, 0), HumanBone.Spine),
        (Head, Spine, new Vector3(0, NeckHeight, 0), HumanBone.Head),
        (UpperArmLeft, Spine, new Vector3(-ShoulderSpread, ShoulderHeight, 0), HumanBone.LeftUpperArm),
        (LowerArmLeft, UpperArmLeft, new Vector3(0, -UpperArmLength, 0), HumanBone.LeftLowerArm),
        (HandLeft, LowerArmLeft, new Vector3(0, -ForearmLength, 0), HumanBone.LeftHand),
        (UpperArmRight, Spine, new Vector3(ShoulderSpread, ShoulderHeight, 0), HumanBone.RightUpperArm),
        (LowerArmRight, UpperArmRight, new Vector3(0, -UpperArmLength, 0), HumanBone.RightLowerArm),
        (HandRight, LowerArmRight, new Vector3(0, -ForearmLength, 0), HumanBone.RightHand),
        (UpperLegLeft, Hips, new Vector3(-HipSpread, -HipDrop, 0), HumanBone.LeftUpperLeg),
        (LowerLegLeft, UpperLegLeft, new Vector3(0, -ThighLength, 0), HumanBone.LeftLowerLeg),
        (FootLeft, LowerLegLeft, new Vector3(0, -ShinLength, 0), HumanBone.LeftFoot),
        (UpperLegRight, Hips, new Vector3(HipSpread, -HipDrop, 0), HumanBone.RightUpperLeg),
        (LowerLegRight, UpperLegRight, new Vector3(0, -ThighLength, 0), HumanBone.RightLowerLeg),
        (FootRight, LowerLegRight, new Vector3(0, -ShinLength, 0), HumanBone.RightFoot),
    ];

    /// <summary>The bones the activity gestures move: everything above the hips.</summary>
    public static readonly string[] UpperBody =
        [Spine, Head, UpperArmLeft, LowerArmLeft, HandLeft, UpperArmRight, LowerArmRight, HandRight];

    public static Skeleton Skeleton { get; } = new([.. Bones.Select(b => b.Name)], Bones.ToDictionary(b => b.Bone, b => b.Name));

    public static Vector3 RestOffset(string bone) => Bones.First(b => b.Name == bone).Offset;
}
