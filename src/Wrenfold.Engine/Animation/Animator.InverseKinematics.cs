using System.Numerics;

namespace Wrenfold.Engine.Animation;

public sealed partial class Animator
{
    // Where an elbow bends, in this object's frame for the right arm (x mirrored for the left): down, out and back.
    private static readonly Vector3 ElbowHint = Vector3.Normalize(new Vector3(0.45f, -1f, -0.55f));

    /// <summary>Asks the handlers for the goals of each IK-enabled layer, then pulls the hands to them.</summary>
    private void RunInverseKinematics()
    {
        _goalWeights[0] = 0;
        _goalWeights[1] = 0;
        var layers = Controller!.Layers;
        var components = SceneObject.Components;
        for (var layer = 0; layer < layers.Count; layer++)
        {
            if (!layers[layer].IKPass)
                continue;
            for (var c = 0; c < components.Count; c++)
                if (components[c] is IAnimatorIKHandler handler && components[c].IsActiveAndEnabled)
                    handler.OnAnimatorIK(layer);
        }
        ReachFor(AvatarGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -1);
        ReachFor(AvatarGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, 1);
    }

    private void ReachFor(AvatarGoal goal, HumanBone upper, HumanBone lower, HumanBone hand, float side)
    {
        var weight = _goalWeights[(int)goal];
        if (weight <= 0)
            return;
        var skeleton = _boundSkeleton!;
        var shoulder = _bones[skeleton.IndexOf(upper)]!;
        var hint = shoulder.Position + Transform.TransformDirection(ElbowHint with { X = ElbowHint.X * side });
        TwoBoneIK.Solve(shoulder, _bones[skeleton.IndexOf(lower)]!, _bones[skeleton.IndexOf(hand)]!,
            _goalPositions[(int)goal], hint, weight);
    }
}
