namespace Wrenfold.Engine.Animation;

/// <summary>The ends of the limbs that the inverse-kinematics pass can pull towards a position.</summary>
public enum AvatarGoal
{
    LeftHand,
    RightHand,
}
