namespace Wrenfold.Engine.Animation;

/// <summary>
/// Implemented by a component beside an <see cref="Animator"/> that places the hands: the animator calls it
/// once per layer with an inverse-kinematics pass, after the pose and before it solves the goals.
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}
