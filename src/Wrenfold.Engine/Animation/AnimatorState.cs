namespace Wrenfold.Engine.Animation;

/// <summary>
/// What a layer plays: one clip, or several blended along a float parameter by their thresholds (a walk
/// between idle and run), all in step so their cycles stay in phase. A state without motions passes the pose
/// of the layers below through, so a layer can fade to nothing.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = [];

    /// <param name="motions">Clips in increasing threshold order; one clip needs no <paramref name="blendParameter"/>.</param>
    /// <param name="scaleOutsideThresholds">
    /// Below the first threshold or above the last, play faster or slower in proportion to the blend parameter
    /// (a walk authored for 2.6 m/s plays at half rate at 1.3 m/s, so its planted feet do not slide).
    /// </param>
    public AnimatorState(string name, IReadOnlyList<BlendMotion>? motions = null, string? blendParameter = null, float speed = 1,
        bool scaleOutsideThresholds = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        motions ??= [];
        if (motions.Count > 1 && blendParameter is null)
            throw new ArgumentException("Blending several clips needs a blend parameter.", nameof(blendParameter));
        for (var i = 1; i < motions.Count; i++)
            if (!(motions[i].Threshold > motions[i - 1].Threshold))
                throw new ArgumentException("Blend thresholds must increase.", nameof(motions));
        Name = name;
        Motions = [.. motions];
        BlendParameter = blendParameter;
        BlendParameterId = blendParameter is null ? 0 : Animator.StringToHash(blendParameter);
        Speed = speed;
        ScaleOutsideThresholds = scaleOutsideThresholds && blendParameter is not null;
    }

    public string Name { get; }

    public IReadOnlyList<BlendMotion> Motions { get; }

    public string? BlendParameter { get; }

    public int BlendParameterId { get; }

    /// <summary>Playback rate; 1 plays the clips at their own pace.</summary>
    public float Speed { get; }

    public bool ScaleOutsideThresholds { get; }

    /// <summary>Checked in order while the state plays and no crossfade is running; the first that holds fires.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination, float duration, params AnimatorCondition[] conditions)
    {
        var transition = new AnimatorTransition(destination, duration, conditions);
        _transitions.Add(transition);
        return transition;
    }

    public override string ToString() => Name;
}
