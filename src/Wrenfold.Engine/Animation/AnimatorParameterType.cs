namespace Wrenfold.Engine.Animation;

/// <summary>What an <see cref="AnimatorParameter"/> holds: a float (which can be damped), a bool or an integer.</summary>
public enum AnimatorParameterType
{
    Float,
    Bool,
    Int,
}
