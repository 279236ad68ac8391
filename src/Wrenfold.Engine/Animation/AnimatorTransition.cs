namespace Wrenfold.Engine.Animation;

/// <summary>A way out of a state: to <see cref="Destination"/> when every condition holds, crossfading over <see cref="Duration"/> seconds.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState destination, float duration, params AnimatorCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(conditions);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Destination = destination;
        Duration = duration;
        Conditions = [.. conditions];
    }

    public AnimatorState Destination { get; }

    public float Duration { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }
}
