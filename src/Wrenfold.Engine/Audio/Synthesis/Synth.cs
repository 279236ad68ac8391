using NAudio.Dsp;

namespace Wrenfold.Engine.Audio.Synthesis;

/// <summary>
/// Building blocks for sounds made in code: noise, tones, envelopes, filters, mixing and seamless loops, all on
/// mono buffers at <see cref="AudioFormat.SampleRate"/>. The filters are NAudio's biquads (RBJ cookbook), so only the
/// sound design is ours.
/// </summary>
public static class Synth
{
    private const float Rate = AudioFormat.SampleRate;

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>Adds white noise of amplitude <paramref name="amplitude"/>.</summary>
    public static void Noise(Span<float> buffer, Random random, float amplitude = 1)
    {
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] += ((random.NextSingle() * 2) - 1) * amplitude;
    }

    /// <summary>Adds a sine gliding exponentially from <paramref name="startHz"/> to <paramref name="endHz"/>.</summary>
    public static void Tone(Span<float> buffer, float startHz, float endHz, float amplitude = 1, float phase = 0)
    {
        var ratio = MathF.Log(endHz / startHz);
        for (var i = 0; i < buffer.Length; i++)
        {
            var hz = startHz * MathF.Exp(ratio * i / buffer.Length);
            phase += 2 * MathF.PI * hz / Rate;
            buffer[i] += MathF.Sin(phase) * amplitude;
        }
    }

    /// <summary>Multiplies by a percussive envelope: a linear rise over <paramref name="attack"/> s, then an exponential fall with time constant <paramref name="decay"/> s.</summary>
    public static void Envelope(Span<float> buffer, float attack, float decay, int offset = 0)
    {
        var rise = Math.Max(1, (int)(attack * Rate));
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i - offset;
            buffer[i] *= t < 0 ? 0 : t < rise ? t / (float)rise : MathF.Exp(-(t - rise) / (decay * Rate));
        }
    }

    /// <summary>Multiplies by a slow random swell between <paramref name="low"/> and <paramref name="high"/>, changing about every <paramref name="seconds"/> s (wind gusts).</summary>
    public static void Swell(Span<float> buffer, Random random, float seconds, float low, float high)
    {
        var step = Math.Max(1, (int)(seconds * Rate));
        var from = low + ((high - low) * random.NextSingle());
        var to = low + ((high - low) * random.NextSingle());
        for (var i = 0; i < buffer.Length; i++)
        {
            var along = (i % step) / (float)step;
            if (along == 0 && i > 0)
            {
                from = to;
                to = low + ((high - low) * random.NextSingle());
            }
            var smooth = along * along * (3 - (2 * along));
            buffer[i] *= from + ((to - from) * smooth);
        }
    }

    public static void LowPass(Span<float> buffer, float hz, float q = 0.707f) =>
        Filter(buffer, BiQuadFilter.LowPassFilter(Rate, hz, q));

    public static void HighPass(Span<float> buffer, float hz, float q = 0.707f) =>
        Filter(buffer, BiQuadFilter.HighPassFilter(Rate, hz, q));

    public static void BandPass(Span<float> buffer, float hz, float q) =>
        Filter(buffer, BiQuadFilter.BandPassFilterConstantPeakGain(Rate, hz, q));

    /// <summary>Boosts (or cuts) a band by <paramref name="gainDb"/>: the body resonance of wood, a tank's hum.</summary>
    public static void Peak(Span<float> buffer, float hz, float q, float gainDb) =>
        Filter(buffer, BiQuadFilter.PeakingEQ(Rate, hz, q, gainDb));

    public static void Filter(Span<float> buffer, BiQuadFilter filter) => filter.Transform(buffer, buffer);

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from <paramref name="offset"/> on, as far as it fits.</summary>
    public static void Add(Span<float> target, ReadOnlySpan<float> source, int offset = 0, float gain = 1)
    {
        for (var i = 0; i < source.Length && offset + i < target.Length; i++)
        {
            if (offset + i >= 0)
                target[offset + i] += source[i] * gain;
        }
    }

    /// <summary>Scales so the highest absolute sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        var max = 0f;
        foreach (var sample in buffer)
            max = MathF.Max(max, MathF.Abs(sample));
        if (max <= 0)
            return;
        var gain = peak / max;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= gain;
    }

    /// <summary>Short raised-cosine fades at both ends, so a clip starts and ends at silence.</summary>
    public static void FadeEdges(Span<float> buffer, float fadeIn, float fadeOut)
    {
        var rise = Math.Min(buffer.Length, Samples(fadeIn));
        for (var i = 0; i < rise; i++)
            buffer[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / rise));
        var fall = Math.Min(buffer.Length, Samples(fadeOut));
        for (var i = 0; i < fall; i++)
            buffer[buffer.Length - 1 - i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fall));
    }

    /// <summary>
    /// A loop from <paramref name="source"/>: its last <paramref name="crossfade"/> seconds are faded (equal power)
    /// into its start, so playing the result over and over has no seam and no click.
    /// </summary>
    public static float[] SeamlessLoop(ReadOnlySpan<float> source, float crossfade)
    {
        var overlap = Math.Clamp(Samples(crossfade), 1, source.Length / 2);
        var length = source.Length - overlap;
        var loop = source[..length].ToArray();
        for (var i = 0; i < overlap; i++)
        {
            var t = (i + 0.5f) / overlap;
            var tail = source[length + i];
            loop[i] = (loop[i] * MathF.Sin(t * MathF.PI / 2)) + (tail * MathF.Cos(t * MathF.PI / 2));
        }
        return loop;
    }
}
