namespace Wrenfold.Engine.Animation;

/// <summary>How an <see cref="AnimatorCondition"/> compares its parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    If,

    /// <summary>A bool parameter is false.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,
}
