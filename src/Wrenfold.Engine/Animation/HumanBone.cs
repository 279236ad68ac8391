namespace Wrenfold.Engine.Animation;

/// <summary>The bones a humanoid rig names, so code can find a hand or a foot on any such rig.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}
