namespace Wrenfold.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Int,
}
