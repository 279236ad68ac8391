namespace Wrenfold.Engine.Animation;

/// <summary>
/// Keyframed local rotations (and optionally local positions) of named bones over <see cref="Length"/> seconds.
/// A looping clip wraps around; one that does not holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool looping, IReadOnlyList<BoneCurve> curves)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Name = name;
        Length = length;
        Looping = looping;
        Curves = [.. curves];
    }

    public string Name { get; }

    public float Length { get; }

    public bool Looping { get; }

    public IReadOnlyList<BoneCurve> Curves { get; }

    /// <summary>The clip's own time for a playing time: wrapped when looping, clamped otherwise.</summary>
    public float LocalTime(float time)
    {
        if (!Looping)
            return Math.Clamp(time, 0, Length);
        var wrapped = time % Length;
        return wrapped < 0 ? wrapped + Length : wrapped;
    }

    public override string ToString() => Name;
}
