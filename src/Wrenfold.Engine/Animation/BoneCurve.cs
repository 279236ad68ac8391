using System.Numerics;

namespace Wrenfold.Engine.Animation;

/// <summary>
/// One bone's keys: times in increasing order with a local rotation each and, optionally, a local position
/// each. Between keys rotations are slerped and positions interpolated linearly.
/// </summary>
public sealed class BoneCurve
{
    private readonly float[] _times;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[]? _positions;

    public BoneCurve(string bone, IReadOnlyList<float> times, IReadOnlyList<Quaternion> rotations,
        IReadOnlyList<Vector3>? positions = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(rotations);
        if (times.Count == 0 || rotations.Count != times.Count || (positions is not null && positions.Count != times.Count))
            throw new ArgumentException("A curve needs at least one key and one value of each kind per key.", nameof(times));
        for (var i = 1; i < times.Count; i++)
            if (!(times[i] > times[i - 1]))
                throw new ArgumentException("Key times must increase.", nameof(times));
        Bone = bone;
        _times = [.. times];
        _rotations = rotations.Select(Quaternion.Normalize).ToArray();
        _positions = positions is null ? null : [.. positions];
    }

    public string Bone { get; }

    public bool HasPositions => _positions is not null;

    /// <summary>The bone's local rotation at <paramref name="time"/> (clamped to the keys).</summary>
    public Quaternion SampleRotation(float time)
    {
        var (index, t) = Locate(time);
        return t <= 0 ? _rotations[index] : Quaternion.Slerp(_rotations[index], _rotations[index + 1], t);
    }

    /// <summary>The bone's local position at <paramref name="time"/>; <paramref name="fallback"/> when the curve has none.</summary>
    public Vector3 SamplePosition(float time, Vector3 fallback)
    {
        if (_positions is null)
            return fallback;
        var (index, t) = Locate(time);
        return t <= 0 ? _positions[index] : Vector3.Lerp(_positions[index], _positions[index + 1], t);
    }

    private (int Index, float T) Locate(float time)
    {
        var last = _times.Length - 1;
        if (time <= _times[0])
            return (0, 0);
        if (time >= _times[last])
            return (last, 0);
        var upper = Array.BinarySearch(_times, time);
        if (upper >= 0)
            return (upper, 0);
        upper = ~upper;
        var lower = upper - 1;
        return (lower, (time - _times[lower]) / (_times[upper] - _times[lower]));
    }
}
