namespace Wrenfold.Engine.Audio;

/// <summary>
/// The mix's last stage: a peak limiter with instant attack and a slow release, so no sample ever leaves above
/// <see cref="Ceiling"/> however many loud voices add up, and quiet passages are never touched.
/// </summary>
internal sealed class Limiter
{
    public const float Ceiling = AudioFormat.MaxSample;

    // About 250 ms to recover 63 % of the way back to unity gain.
    private static readonly float Release = 1 - MathF.Exp(-1f / (0.25f * AudioFormat.SampleRate));

    private float _gain = 1;

    /// <summary>The gain applied to the last frame, 1 when nothing was limited.</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved stereo <paramref name="frames"/> in place.</summary>
    public void Process(Span<float> frames)
    {
        var gain = _gain;
        for (var i = 0; i + 1 < frames.Length; i += 2)
        {
            var left = frames[i];
            var right = frames[i + 1];
            if (!float.IsFinite(left) || !float.IsFinite(right))
                left = right = 0;
            gain += (1 - gain) * Release;
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (peak * gain > Ceiling)
                gain = Ceiling / peak;
            frames[i] = Math.Clamp(left * gain, -Ceiling, Ceiling);
            frames[i + 1] = Math.Clamp(right * gain, -Ceiling, Ceiling);
        }
        _gain = gain;
    }
}
