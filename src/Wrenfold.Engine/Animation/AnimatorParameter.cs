namespace Wrenfold.Engine.Animation;

/// <summary>A named value that transitions and blends read; an animator starts with <see cref="DefaultValue"/>.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Id = Animator.StringToHash(name);
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The starting value; bools are 0 or 1 and integers whole numbers.</summary>
    public float DefaultValue { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int Id { get; }
}
