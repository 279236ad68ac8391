namespace Wrenfold.Engine.Animation;

/// <summary>
/// A state machine whose pose overrides the layers below it on the bones of its mask, by the layer's weight.
/// Layer 0 always has weight 1.
/// </summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, float defaultWeight = 1,
        IReadOnlyList<string>? mask = null, bool ikPass = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0)
            throw new ArgumentException("A layer needs at least one state; the first is where it starts.", nameof(states));
        Name = name;
        States = [.. states];
        DefaultWeight = Math.Clamp(defaultWeight, 0, 1);
        Mask = mask is null ? null : [.. mask];
        IKPass = ikPass;
    }

    public string Name { get; }

    /// <summary>The states; the layer starts in the first.</summary>
    public IReadOnlyList<AnimatorState> States { get; }

    public float DefaultWeight { get; }

    /// <summary>The bones this layer moves, by name; null for all of them.</summary>
    public IReadOnlyList<string>? Mask { get; }

    /// <summary>Whether the animator runs an inverse-kinematics pass for this layer.</summary>
    public bool IKPass { get; }

    public override string ToString() => Name;
}
