/*
 * Compares one parameter's value with a fixed threshold; the animator finds the value by the id
 * hashed once in the constructor and passes it to Holds.
 */
namespace Wrenfold.Engine.Animation;

/// <summary>One test on a parameter; a transition fires when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
        ParameterId = Animator.StringToHash(parameter);
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; }

    public int ParameterId { get; }

    public AnimatorConditionMode Mode { get; }

    public float Threshold { get; }

    /// <summary>
    /// SetValue stores bools as 0 or 1 and rounds integers, so exact comparison suits them; a
    /// missing parameter arrives as 0.
    /// </summary>
    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}
