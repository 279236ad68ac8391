namespace Wrenfold.Engine.Animation;

/// <summary>A clip of a state with the value of the state's blend parameter at which it plays alone.</summary>
public readonly record struct BlendMotion(AnimationClip Clip, float Threshold);
