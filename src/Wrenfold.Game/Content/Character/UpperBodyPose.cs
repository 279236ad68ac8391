using static Wrenfold.Content.Character.CharacterRig;
using static Wrenfold.Content.Character.ClipSampler;

namespace Wrenfold.Content.Character;

/// <summary>
/// A gesture's pose above the hips, in degrees: the torso's turn and bend, the head's, and for each arm its
/// forward swing, its spread outwards, the elbow's bend and the wrist's tilt (positive tips a held handle down).
/// </summary>
internal readonly record struct UpperBodyPose(
    float SpineYaw, float SpinePitch, float HeadPitch,
    float LeftSwing, float LeftSpread, float LeftElbow,
    float RightSwing, float RightSpread, float RightElbow, float RightWrist)
{
    public static UpperBodyPose Lerp(UpperBodyPose a, UpperBodyPose b, float t) => new(
        float.Lerp(a.SpineYaw, b.SpineYaw, t), float.Lerp(a.SpinePitch, b.SpinePitch, t), float.Lerp(a.HeadPitch, b.HeadPitch, t),
        float.Lerp(a.LeftSwing, b.LeftSwing, t), float.Lerp(a.LeftSpread, b.LeftSpread, t), float.Lerp(a.LeftElbow, b.LeftElbow, t),
        float.Lerp(a.RightSwing, b.RightSwing, t), float.Lerp(a.RightSpread, b.RightSpread, t), float.Lerp(a.RightElbow, b.RightElbow, t),
        float.Lerp(a.RightWrist, b.RightWrist, t));

    /// <summary>The pose between key poses at <paramref name="phase"/> (0..1), eased in and out of each key.</summary>
    public static UpperBodyPose At(float phase, (float Phase, UpperBodyPose Pose)[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
            if (phase <= keys[i].Phase)
                return Lerp(keys[i - 1].Pose, keys[i].Pose, Smooth((phase - keys[i - 1].Phase) / (keys[i].Phase - keys[i - 1].Phase)));
        return keys[^1].Pose;
    }

    public IEnumerable<BoneKey> Keys()
    {
        // The head keeps looking where the work is: it turns back against the torso.
        yield return new BoneKey(Spine, Yaw(SpineYaw) * Pitch(SpinePitch));
        yield return new BoneKey(Head, Yaw(-SpineYaw * 0.5f) * Pitch(HeadPitch - (SpinePitch * 0.4f)));
        yield return new BoneKey(UpperArmLeft, Roll(-LeftSpread) * Swing(LeftSwing));
        yield return new BoneKey(LowerArmLeft, Swing(LeftElbow));
        yield return new BoneKey(HandLeft, Pitch(0));
        yield return new BoneKey(UpperArmRight, Roll(RightSpread) * Swing(RightSwing));
        yield return new BoneKey(LowerArmRight, Swing(RightElbow));
        yield return new BoneKey(HandRight, Pitch(RightWrist));
    }
}
